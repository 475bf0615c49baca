namespace KnifeWheel.Engine.Core;

/// <summary>
/// Everything the game keeps "for the whole run" (single instances, event lists, mirrored values),
/// held by one world so two worlds in one process never share it. Keyed by type: one slot per type.
/// </summary>
public sealed class WorldRegistry
{
    private readonly Dictionary<Type, object> slots = new();

    /// <summary>The registry of <see cref="World.Current"/>; throws when no world is current in this flow.</summary>
    public static WorldRegistry Current =>
        World.Current?.Registry ?? throw new InvalidOperationException("no world is current here; create a world or run one of its frames first");

    /// <summary>The value stored under the type, or null.</summary>
    public T? Get<T>() where T : class => slots.TryGetValue(typeof(T), out object? v) ? (T)v : null;

    /// <summary>Stores a value under the type; null empties the slot.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) slots.Remove(typeof(T));
        else slots[typeof(T)] = value;
    }

    /// <summary>The value stored under the type, created with its parameterless constructor on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (slots.TryGetValue(typeof(T), out object? v)) return (T)v;
        var created = new T();
        slots[typeof(T)] = created;
        return created;
    }
}
