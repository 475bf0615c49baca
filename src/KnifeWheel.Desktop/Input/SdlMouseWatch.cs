using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Input;

/// <summary>
/// Sees every SDL mouse-button event as SDL queues it. MonoGame only exposes the mouse as a polled
/// state, so a press and release that both land between two updates would otherwise vanish.
/// </summary>
internal sealed class SdlMouseWatch : IDisposable
{
    private const int SdlMouseButtonDown = 0x401;
    private const int SdlMouseButtonUp = 0x402;
    private const byte SdlButtonLeft = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFn(IntPtr filter, IntPtr userdata);

    private readonly object gate = new();
    private readonly Queue<(bool Down, int X, int Y)> pending = new();
    private readonly EventFilter filter;
    private readonly IntPtr filterPointer;
    private readonly WatchFn delWatch;

    private SdlMouseWatch(WatchFn addWatch, WatchFn delWatch)
    {
        this.delWatch = delWatch;
        filter = OnEvent; // held in a field so the collector keeps it while SDL holds its pointer
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>Hooks SDL's event queue; null when the SDL library MonoGame loaded cannot be reached.</summary>
    public static SdlMouseWatch? TryInstall(out string? problem)
    {
        problem = null;
        if (Hosting.SdlLibrary.TryGetExport("SDL_AddEventWatch", out IntPtr add) && Hosting.SdlLibrary.TryGetExport("SDL_DelEventWatch", out IntPtr del))
        {
            return new SdlMouseWatch(Marshal.GetDelegateForFunctionPointer<WatchFn>(add), Marshal.GetDelegateForFunctionPointer<WatchFn>(del));
        }
        problem = "SDL library not found";
        return null;
    }

    /// <summary>Left-button edges seen since the last call, oldest first, in window pixels.</summary>
    public int Drain(List<(bool Down, int X, int Y)> into)
    {
        lock (gate)
        {
            int n = pending.Count;
            while (pending.Count > 0) into.Add(pending.Dequeue());
            return n;
        }
    }

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            int type = Marshal.ReadInt32(e, 0);
            if (type is SdlMouseButtonDown or SdlMouseButtonUp && Marshal.ReadByte(e, 16) == SdlButtonLeft)
            {
                int x = Marshal.ReadInt32(e, 20);
                int y = Marshal.ReadInt32(e, 24);
                lock (gate) pending.Enqueue((type == SdlMouseButtonDown, x, y));
            }
        }
        catch
        {
            // an exception must never unwind into SDL
        }
        return 1;
    }

    public void Dispose() => delWatch(filterPointer, IntPtr.Zero);
}
