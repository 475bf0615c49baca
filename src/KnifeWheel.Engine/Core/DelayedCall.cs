namespace KnifeWheel.Engine.Core;

/// <summary>An operation scheduled to run once after a delay; cancellable.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component? owner, Action action, double dueTime, int scheduledFrame)
    {
        Owner = owner;
        Action = action;
        DueTime = dueTime;
        ScheduledFrame = scheduledFrame;
    }

    /// <summary>The component the call is bound to, or null for a world-level call.</summary>
    public Component? Owner { get; }

    internal Action Action { get; }

    internal double DueTime { get; }

    internal int ScheduledFrame { get; }

    /// <summary>Whether the call is still waiting to run.</summary>
    public bool IsPending { get; internal set; } = true;

    /// <summary>Cancels the call if it has not run yet.</summary>
    public void Cancel() => IsPending = false;
}
