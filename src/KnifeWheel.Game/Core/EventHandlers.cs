namespace KnifeWheel.Game.Core;

/// <summary>
/// The handlers of one static event in one world. It starts with one empty handler, so raising it never
/// finds it empty; raising runs the handlers synchronously, in subscription order.
/// </summary>
public sealed class EventHandlers<T>
{
    // A list rather than a combined delegate: subscribing and unsubscribing, which pieces do every time they are
    // shown or hidden, then allocate nothing once the list has grown.
    private readonly List<Action<T>> handlers = new() { static _ => { } };
    // Raising walks a copy, as a combined delegate would: handlers added or removed meanwhile take effect at the
    // next raise. One copy per nesting depth, since a handler may raise the event again.
    private readonly List<Action<T>[]> copies = new();
    private int depth;

    // The first raise's copy grows with the subscriptions (a level's pieces subscribe as it is built), not in
    // the frame a level with more pieces than any before first raises.
    public void Add(Action<T> handler)
    {
        handlers.Add(handler);
        if (copies.Count == 0) copies.Add(Array.Empty<Action<T>>());
        if (copies[0].Length < handlers.Count) copies[0] = new Action<T>[Math.Max(handlers.Count, copies[0].Length * 2)];
    }

    // As with a combined delegate, the last matching subscription goes; the empty first handler never does.
    public void Remove(Action<T> handler)
    {
        int i = handlers.LastIndexOf(handler);
        if (i > 0) handlers.RemoveAt(i);
    }

    public void Raise(T value)
    {
        if (depth == copies.Count) copies.Add(Array.Empty<Action<T>>());
        Action<T>[] copy = copies[depth];
        int n = handlers.Count;
        if (copy.Length < n) copies[depth] = copy = new Action<T>[Math.Max(n, copy.Length * 2)];
        handlers.CopyTo(copy);
        depth++;
        try
        {
            for (int i = 0; i < n; i++) copy[i](value);
        }
        finally
        {
            depth--;
            Array.Clear(copy, 0, n);
        }
    }
}
