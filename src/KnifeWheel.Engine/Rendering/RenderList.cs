using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Rendering;

/// <summary>Something a render list can order: by sorting order, then by creation.</summary>
public interface ISortedRenderable
{
    /// <summary>Lower values draw first (further back).</summary>
    int SortingOrder { get; }

    /// <summary>Creation rank that breaks ties in sorting order.</summary>
    long CreationRank { get; }
}

/// <summary>The active renderers of one kind, kept in drawing order without allocating per frame.</summary>
public class RenderList<T> where T : class, ISortedRenderable
{
    // Room for a busy scene's end (every piece and fragment showing at once), so showing one grows nothing.
    private readonly List<T> items = new(256);
    private bool dirty;

    // A Comparison rather than an IComparer: sorting through an IComparer makes a delegate of it on every sort.
    private static readonly Comparison<T> Order = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationRank.CompareTo(b.CreationRank);
    };

    /// <summary>Number of active renderers.</summary>
    public int Count => items.Count;

    /// <summary>The renderers in drawing order (back to front); valid until the list changes.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            Sort();
            return items;
        }
    }

    /// <summary>The renderer at a drawing position.</summary>
    public T this[int index]
    {
        get
        {
            Sort();
            return items[index];
        }
    }

    internal void Add(T item)
    {
        if (items.Contains(item)) return;
        items.Add(item);
        dirty = true;
    }

    internal void Remove(T item)
    {
        if (items.Remove(item)) dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    private void Sort()
    {
        if (!dirty) return;
        dirty = false;
        items.Sort(Order);
    }
}

/// <summary>World service listing every active <see cref="SpriteRenderer"/> in drawing order.</summary>
public sealed class SpriteRegistry : RenderList<SpriteRenderer>
{
    /// <summary>The world's registry, created on first use.</summary>
    public static SpriteRegistry Of(World world)
    {
        SpriteRegistry? registry = world.GetService<SpriteRegistry>();
        if (registry == null)
        {
            registry = new SpriteRegistry();
            world.SetService(registry);
        }
        return registry;
    }
}

/// <summary>World service listing every active <see cref="ParticleEffect"/> in drawing order.</summary>
public sealed class ParticleRegistry : RenderList<ParticleEffect>
{
    /// <summary>The world's registry, created on first use.</summary>
    public static ParticleRegistry Of(World world)
    {
        ParticleRegistry? registry = world.GetService<ParticleRegistry>();
        if (registry == null)
        {
            registry = new ParticleRegistry();
            world.SetService(registry);
        }
        return registry;
    }
}
