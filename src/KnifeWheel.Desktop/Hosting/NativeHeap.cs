using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>
/// The C heap's settings for this process on Linux. Start-up draws the art and loads the libraries on worker
/// threads, whose arenas keep what they freed; handing freed tops back to the system from 128 KB on, rather than
/// glibc's growing threshold, keeps the window about 6 MB smaller at no start-up cost we could measure (a single
/// arena would save 1 MB more, but slowed the first frame by about 25 ms).
/// </summary>
internal static class NativeHeap
{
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
            mallopt(MTrimThreshold, TrimThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its defaults stay.
        }
    }
}
