using System.Diagnostics;

namespace KnifeWheel.Engine.Hosting;

/// <summary>
/// Holds each finished frame until a fixed time into its tick, so frames reach the screen a steady
/// period apart although drawing takes 3 ms one frame and 7 ms the next. Ticks are counted on a grid of
/// the period, so a tick that the host's timer starts a millisecond late still presents on time.
/// </summary>
public sealed class PresentPacer
{
    private readonly long hold;
    private readonly long period;
    private readonly Func<long> now;
    private readonly Action<long> wait;
    private long gridTick = long.MinValue;
    private bool tickOpen;

    /// <summary>Creates a pacer holding frames until <paramref name="holdMs"/> into their tick of <paramref name="periodMs"/>.</summary>
    /// <param name="clock">Timestamps in <see cref="Stopwatch"/> ticks; the real clock when left out.</param>
    /// <param name="waitTicks">Blocks for the given ticks; sleeps, then spins the last 1.5 ms, when left out.</param>
    public PresentPacer(double holdMs, double periodMs, Func<long>? clock = null, Action<long>? waitTicks = null)
    {
        hold = (long)(holdMs * Stopwatch.Frequency / 1000.0);
        period = (long)(periodMs * Stopwatch.Frequency / 1000.0);
        now = clock ?? Stopwatch.GetTimestamp;
        wait = waitTicks ?? WaitFor;
    }

    /// <summary>Marks the start of the tick whose frame is presented next; further updates before that present are ignored.</summary>
    public void TickStarted()
    {
        if (tickOpen) return;
        tickOpen = true;
        long t = now();
        // On the grid while ticks come within half a period of it; after a stall or a catch-up, start a new grid.
        long next = gridTick == long.MinValue ? t : gridTick + period;
        gridTick = Math.Abs(t - next) <= period / 2 ? next : t;
    }

    /// <summary>Waits until the frame is due (a frame that took longer goes at once), then closes its tick; returns the ticks waited.</summary>
    public long WaitToPresent()
    {
        if (!tickOpen) return 0;
        tickOpen = false;
        long left = gridTick + hold - now();
        if (left <= 0) return 0;
        wait(left);
        return left;
    }

    /// <summary>
    /// After the present: waits until <paramref name="marginMs"/> before the next tick is due on the grid, so
    /// a host loop that spins through its last milliseconds before a tick has little left to spin; a frame
    /// that ran late waits for nothing. Returns the ticks waited.
    /// </summary>
    public long WaitForNextTick(double marginMs)
    {
        if (tickOpen || gridTick == long.MinValue) return 0;
        long left = gridTick + period - (long)(marginMs * Stopwatch.Frequency / 1000.0) - now();
        if (left <= 0) return 0;
        wait(left);
        return left;
    }

    // A sleep overshoots by up to a millisecond or so; the end is spun for an even present.
    private static void WaitFor(long ticks)
    {
        long due = Stopwatch.GetTimestamp() + ticks;
        long spin = Stopwatch.Frequency * 3 / 2000;
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > spin) Thread.Sleep((int)((left - spin) * 1000 / Stopwatch.Frequency));
            else Thread.SpinWait(20);
        }
    }
}
