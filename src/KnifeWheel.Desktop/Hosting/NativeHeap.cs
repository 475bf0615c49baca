using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>
/// The C heap's settings for this process on Linux. Start-up draws the art on worker threads, and glibc gives
/// each thread its own arena, which keeps what it freed: one arena, and freed tops handed back to the system
/// sooner, cut the window's resident memory by several megabytes at no cost we could measure.
/// </summary>
internal static class NativeHeap
{
    private const int MArenaMax = -8;
    private const int MTrimThreshold = -1;
    private const int TrimThresholdBytes = 128 * 1024;

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    /// <summary>Applies the settings; call first thing, before other threads allocate.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MArenaMax, 1);
            mallopt(MTrimThreshold, TrimThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its defaults stay.
        }
    }
}
