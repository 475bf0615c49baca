using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>The SDL library MonoGame loaded, for the few calls MonoGame does not pass on.</summary>
internal static class SdlLibrary
{
    /// <summary>Finds an export of SDL; false when the library or the export cannot be reached.</summary>
    public static bool TryGetExport(string name, out IntPtr export)
    {
        foreach (string candidate in Candidates())
        {
            if (NativeLibrary.TryLoad(candidate, out IntPtr lib) && NativeLibrary.TryGetExport(lib, name, out export)) return true;
        }
        export = IntPtr.Zero;
        return false;
    }

    private static IEnumerable<string> Candidates()
    {
        string baseDir = AppContext.BaseDirectory;
        yield return Path.Combine(baseDir, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0");
        yield return Path.Combine(baseDir, "libSDL2-2.0.so.0");
        yield return "libSDL2-2.0.so.0";
    }
}
