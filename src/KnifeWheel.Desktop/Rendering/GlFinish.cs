using System.Runtime.InteropServices;
using KnifeWheel.Desktop.Hosting;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>
/// Waits for the GL to finish the frame's drawing. A software GL (llvmpipe) draws at the buffer swap,
/// which would make the swap take 2 ms one frame and 9 ms the next; finished first, the swap is short
/// and the present pacer's hold decides when the frame shows.
/// </summary>
internal static class GlFinish
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddressFn([MarshalAs(UnmanagedType.LPStr)] string proc);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FinishFn();

    /// <summary>glFinish of the current context, or null when it cannot be reached (the frame is then swapped unfinished).</summary>
    public static Action? TryGet()
    {
        if (!SdlLibrary.TryGetExport("SDL_GL_GetProcAddress", out IntPtr getProc)) return null;
        IntPtr finish = Marshal.GetDelegateForFunctionPointer<GetProcAddressFn>(getProc)("glFinish");
        if (finish == IntPtr.Zero) return null;
        FinishFn call = Marshal.GetDelegateForFunctionPointer<FinishFn>(finish);
        return () => call();
    }
}
