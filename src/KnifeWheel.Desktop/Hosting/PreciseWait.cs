using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>
/// The present pacer's wait on Linux: a sleep with the thread's timer slack set to a microsecond ends within
/// a few tens of microseconds of the asked time, so only the last quarter millisecond is spun, where the
/// pacer's own wait spins the last one and a half (a core's tenth at 60 frames a second).
/// </summary>
internal static class PreciseWait
{
    private const int ClockMonotonic = 1;
    private const int PrSetTimerSlack = 29;
    private static readonly long Spin = Stopwatch.Frequency / 4000;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_nanosleep(int clock, int flags, in Timespec request, IntPtr remaining);

    [DllImport("libc")]
    private static extern int prctl(int option, nuint value, nuint unused2, nuint unused3, nuint unused4);

    /// <summary>
    /// Sets the calling thread up for on-time sleeps and returns the wait (given in <see cref="Stopwatch"/> ticks)
    /// to run on it; null where that cannot be done, and the pacer keeps its own.
    /// </summary>
    public static Action<long>? ForThisThread()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return prctl(PrSetTimerSlack, 1, 0, 0, 0) == 0 ? Wait : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static void Wait(long ticks)
    {
        long due = Stopwatch.GetTimestamp() + ticks;
        long sleep = ticks - Spin;
        if (sleep > 0)
        {
            long ns = sleep * 1_000_000_000L / Stopwatch.Frequency;
            var request = new Timespec { Seconds = ns / 1_000_000_000L, Nanoseconds = ns % 1_000_000_000L };
            // an interrupted sleep just leaves more to spin
            _ = clock_nanosleep(ClockMonotonic, 0, request, IntPtr.Zero);
        }
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
    }
}
