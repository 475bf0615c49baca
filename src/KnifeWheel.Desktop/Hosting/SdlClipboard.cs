/*
 * Copies text by calling SDL's own clipboard function, looked up on the first call and kept as a
 * delegate for later ones.
 */
using System.Runtime.InteropServices;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>The system clipboard through SDL, which MonoGame has already started; used on the main thread only.</summary>
internal sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn(IntPtr utf8Text);

    private SetClipboardTextFn? setText;
    private bool looked;

    public bool TrySetText(string text)
    {
        if (!looked)
        {
            // Set before the lookup, so a failed one is not repeated and later calls just return
            // false.
            looked = true;
            if (SdlLibrary.TryGetExport("SDL_SetClipboardText", out IntPtr export))
                setText = Marshal.GetDelegateForFunctionPointer<SetClipboardTextFn>(export);
        }
        if (setText == null) return false;
        IntPtr utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            // SDL returns 0 on success and keeps its own copy, so the buffer can be freed straight
            // after.
            return setText(utf8) == 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }
}
