namespace KnifeWheel.Engine.Core;

/// <summary>Operations to run once after a delay, each bound to a component or to the world.</summary>
internal sealed class DelayedCallScheduler
{
    // Seconds compare against summed frame time; the margin absorbs float steps such as 30 x (1/60f).
    private const double TimeMargin = 1e-6;

    private readonly World world;
    private readonly List<DelayedCall> calls = new();
    // A call may schedule or cancel others: the pass walks a copy, kept in this buffer so a frame allocates nothing.
    private DelayedCall[] buffer = new DelayedCall[16];

    internal DelayedCallScheduler(World world) => this.world = world;

    /// <summary>Schedules the call; one bound to an inactive component is returned already cancelled.</summary>
    internal DelayedCall Schedule(Component? owner, Action action, float delay)
    {
        Clock clock = world.Clock;
        var call = new DelayedCall(owner, action, clock.Time + Math.Max(0f, delay), clock.FrameCount);
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Warning($"delayed call not scheduled: {owner.GameObject.Name} is inactive");
            call.IsPending = false;
            return call;
        }
        calls.Add(call);
        return call;
    }

    /// <summary>Cancels every pending call of the component.</summary>
    internal void CancelOwnedBy(Component owner)
    {
        foreach (DelayedCall c in calls)
        {
            if (c.Owner == owner) c.IsPending = false;
        }
    }

    /// <summary>Cancels every pending call bound to a component of the object.</summary>
    internal void CancelBoundTo(GameObject go)
    {
        foreach (DelayedCall c in calls)
        {
            if (c.IsPending && c.Owner != null && c.Owner.GameObject == go) c.IsPending = false;
        }
    }

    /// <summary>Runs the calls that are due; none runs in the frame it was scheduled in.</summary>
    internal void RunDue()
    {
        int n = calls.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new DelayedCall[Math.Max(n, buffer.Length * 2)];
        calls.CopyTo(0, buffer, 0, n);
        Clock clock = world.Clock;
        for (int i = 0; i < n; i++)
        {
            DelayedCall c = buffer[i];
            buffer[i] = null!;
            if (!c.IsPending || clock.FrameCount <= c.ScheduledFrame || clock.Time + TimeMargin < c.DueTime) continue;
            c.IsPending = false;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                world.ReportException(e, "delayed call");
            }
        }
        calls.RemoveAll(static c => !c.IsPending);
    }

    /// <summary>Forgets every call (the world is shutting down).</summary>
    internal void Clear() => calls.Clear();
}
