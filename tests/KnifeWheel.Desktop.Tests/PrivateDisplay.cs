using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Tests;

/// <summary>
/// An Xvfb display of one test's own. With no window manager, focus follows the pointer and windows
/// stack at the same place: two games on one display would take each other's clicks and keys, so each
/// window test gets a screen to itself and the tests can run side by side.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private const int FirstNumber = 200;
    private const int LastNumber = 499;
    private static int next = FirstNumber;
    // A test that never reached its cleanup must not leave its server running after the run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<PrivateDisplay, bool> running = new();
    private readonly Process server;

    static PrivateDisplay() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (PrivateDisplay d in running.Keys) d.Dispose();
    };

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, e.g. ":207".</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb on a free display number and waits for its socket; null when Xvfb is not installed.</summary>
    public static PrivateDisplay? TryStart()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return null;
        for (int attempt = 0; attempt < LastNumber - FirstNumber; attempt++)
        {
            int n = Interlocked.Increment(ref next);
            if (n > LastNumber) Interlocked.CompareExchange(ref next, FirstNumber, n);
            n = FirstNumber + (n - FirstNumber) % (LastNumber - FirstNumber);
            if (!IsFree(n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process p = Process.Start(info)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                // the socket may be another process's server that won the number: ours must still be running
                if (File.Exists($"/tmp/.X11-unix/X{n}") && !p.WaitForExit(150))
                {
                    var display = new PrivateDisplay(p, $":{n}");
                    running[display] = true;
                    return display;
                }
                Thread.Sleep(20);
            }
            // lost a race for that number to another server: try the next one
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no free X display number for a private Xvfb");
    }

    public void Dispose()
    {
        running.TryRemove(this, out _);
        try
        {
            if (!server.HasExited)
            {
                // SIGTERM lets the server remove its lock file and socket; a kill leaves them behind
                kill(server.Id, SigTerm);
                if (!server.WaitForExit(5000)) server.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    // A number is free when no server holds it; what a killed server left behind is cleared.
    private static bool IsFree(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}")) return false;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0)
            .Select(d => Path.Combine(d, tool))
            .FirstOrDefault(File.Exists);
}
