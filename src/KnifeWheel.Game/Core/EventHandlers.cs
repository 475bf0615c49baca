namespace KnifeWheel.Game.Core;

/// <summary>
/// The handlers of one static event in one world. It starts with one empty handler, so raising it never
/// finds it empty; raising runs the handlers synchronously, in subscription order.
/// </summary>
public sealed class EventHandlers<T>
{
    private Action<T> handlers = delegate { };

    public void Add(Action<T> handler) => handlers += handler;

    // The empty first handler cannot be removed, so the list never becomes null.
    public void Remove(Action<T> handler) => handlers = (Action<T>)Delegate.Remove(handlers, handler)!;

    public void Raise(T value) => handlers(value);
}
