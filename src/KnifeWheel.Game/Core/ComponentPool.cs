using System.Collections;
using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Core;

/// <summary>
/// Every instance a pool has cloned, in creation order. An instance is free while its scene object is not
/// active in the hierarchy; the pool never marks one as taken: the caller takes it by activating it.
/// </summary>
public sealed class ComponentPool<T> : IReadOnlyList<T> where T : Component
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>
    /// The earliest-created free instance, else one more clone of the template at the origin, deactivated at
    /// once; null when none is free and there is no template. Instances their users destroyed are never handed out.
    /// </summary>
    public T? Take(T? template)
    {
        foreach (T item in items)
        {
            if (Component.Exists(item) && !item.GameObject.ActiveInHierarchy) return item;
        }
        return template == null ? null : Clone(template);
    }

    /// <summary>Clones the template until at least <paramref name="count"/> instances are free, so that taking them makes nothing.</summary>
    public void MakeRoom(T? template, int count)
    {
        if (template == null) return;
        int free = 0;
        foreach (T item in items)
        {
            if (Component.Exists(item) && !item.GameObject.ActiveInHierarchy) free++;
        }
        for (; free < count; free++) Clone(template);
    }

    private T Clone(T template)
    {
        GameObject clone = template.World.Instantiate(template.GameObject, Vector3.Zero);
        clone.SetActive(false);
        T made = clone.GetComponent<T>()!;
        items.Add(made);
        return made;
    }

    public IEnumerator<T> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
