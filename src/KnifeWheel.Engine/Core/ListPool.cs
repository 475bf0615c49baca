namespace KnifeWheel.Engine.Core;

/// <summary>
/// Scratch lists handed out and taken back, so that walking a subtree on an activation or a destruction
/// allocates nothing once the pool has warmed up. Callbacks may nest such walks: each gets its own list.
/// </summary>
internal sealed class ListPool<T>
{
    private readonly Stack<List<T>> free = new();

    /// <summary>An empty list, reused when one was given back.</summary>
    public List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();

    /// <summary>Empties the list and keeps it for the next <see cref="Rent"/>.</summary>
    public void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
