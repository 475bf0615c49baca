using System.Diagnostics;

namespace KnifeWheel.Engine.Hosting;

/// <summary>Per-frame CPU time and allocation of update and draw, past a warm-up.</summary>
public sealed class FrameStats
{
    private const int WarmupFrames = 120;
    // Room for ten minutes of samples, taken up front so measuring allocates nothing per frame.
    private const int Capacity = 36_000;
    private readonly long[] updateSamples = new long[Capacity];
    private readonly long[] drawSamples = new long[Capacity];
    private int frames;
    private int draws;
    private int updateCount;
    private long updateTicks, drawTicks, updateBytes, drawBytes;
    private long lastPresent;
    private int presents, latePresents;

    /// <summary>Adds one update's CPU ticks and bytes allocated (the warm-up frames are not counted).</summary>
    public void AddUpdate(long ticks, long bytes)
    {
        if (++frames <= WarmupFrames) return;
        updateTicks += ticks;
        updateBytes += bytes;
        if (updateCount < Capacity) updateSamples[updateCount++] = ticks;
    }

    /// <summary>Adds one draw's CPU ticks and bytes allocated.</summary>
    public void AddDraw(long ticks, long bytes)
    {
        if (frames <= WarmupFrames) return;
        drawTicks += ticks;
        drawBytes += bytes;
        if (draws < Capacity) drawSamples[draws] = ticks;
        draws++;
    }

    // A frame is late when it reaches the screen more than a 60th of a second plus 2 ms after the one before.
    /// <summary>Notes a frame reaching the screen at a stopwatch timestamp; late ones are counted.</summary>
    public void AddPresent(long timestamp)
    {
        if (frames > WarmupFrames && lastPresent != 0)
        {
            presents++;
            double ms = (timestamp - lastPresent) * 1000.0 / Stopwatch.Frequency;
            if (ms > 1000.0 / 60.0 + 2.0) latePresents++;
        }
        lastPresent = timestamp;
    }

    /// <summary>One "stats:" line: the caller's own counts ("sprites=110 particles=40"), then the frame figures.</summary>
    public string Summary(string counts)
    {
        int u = Math.Max(1, frames - WarmupFrames), d = Math.Max(1, draws);
        static double Us(long ticks, int n) => ticks * 1e6 / Stopwatch.Frequency / n;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        return $"stats: {counts} frames={u} presented={presents} late={latePresents} "
            + $"update_us={Us(updateTicks, u):0.0} (median {Percentile(updateSamples, Math.Min(updateCount, Capacity), 0.5):0.0}, p99 {Percentile(updateSamples, Math.Min(updateCount, Capacity), 0.99):0.0}) "
            + $"draw_us={Us(drawTicks, d):0.0} (median {Percentile(drawSamples, Math.Min(draws, Capacity), 0.5):0.0}, p99 {Percentile(drawSamples, Math.Min(draws, Capacity), 0.99):0.0}) "
            + $"update_bytes_per_frame={updateBytes / (double)u:0.0} draw_bytes_per_frame={drawBytes / (double)d:0.0} peak_memory_mb={peak / (1024.0 * 1024.0):0.0} "
            + $"managed_heap_mb={GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):0.0}";
    }

    private static double Percentile(long[] samples, int count, double q)
    {
        if (count == 0) return 0;
        long[] sorted = samples[..count];
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1);
        return sorted[index] * 1e6 / Stopwatch.Frequency;
    }
}
