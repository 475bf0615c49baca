using System.Runtime;
using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>
/// Start-up draws, decodes and uploads far more than the game keeps; once that is behind it, the memory left
/// free goes back to the system, so what play adds later starts from the lower figure.
/// </summary>
internal static class StartupMemoryRelease
{
    /// <summary>
    /// Frames after the first present at which the release runs: once when the first screen's loading is behind it
    /// (released before the other screens' pictures add theirs, the start-up peak stays lower), and once more when
    /// those pictures are prepared.
    /// </summary>
    public static ReadOnlySpan<int> FramesAfterFirstPresent => [5, 60];

    /// <summary>
    /// Call on the frame thread right after a present: the full compacting collection (about 10 ms) then sits in the
    /// frame's slack rather than in the middle of a draw. The C heap is trimmed on a worker.
    /// </summary>
    public static void Run()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) _ = Task.Run(TrimCHeap);
    }

    private static void TrimCHeap()
    {
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // not glibc: its allocator keeps what it keeps
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
