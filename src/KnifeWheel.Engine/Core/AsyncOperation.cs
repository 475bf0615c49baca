namespace KnifeWheel.Engine.Core;

/// <summary>Something that finishes later; a routine can wait for it by yielding it.</summary>
public class AsyncOperation
{
    /// <summary>Whether the operation has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Raised once when the operation finishes.</summary>
    public event Action<AsyncOperation>? Completed;

    /// <summary>Marks the operation finished and notifies listeners (once).</summary>
    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
