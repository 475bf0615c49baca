using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace KnifeWheel.Bench;

/// <summary>What one run of a window executable printed and cost.</summary>
/// <param name="FirstFrameMs">Launch to the "first frame presented" line, by the bench's clock (NaN when it never came).</param>
/// <param name="CpuSeconds">User plus system CPU of the whole process, start to exit (NaN when unknown).</param>
/// <param name="PeakMemoryMb">The process's VmHWM, last read before it exited (NaN when never read).</param>
/// <param name="ErrorLines">What it wrote to standard error: the log's warnings and errors among them.</param>
internal sealed record WindowRun(IReadOnlyList<string> Lines, double FirstFrameMs, double CpuSeconds, double PeakMemoryMb, double WallSeconds, IReadOnlyList<string> ErrorLines)
{
    /// <summary>The "stats:" line, or null.</summary>
    public string? Stats => Lines.FirstOrDefault(l => l.Contains("stats:"));
}

/// <summary>Starts the game or the bare window as a child process and measures it from outside.</summary>
internal static partial class WindowProcess
{
    // The shell waits for dotnet and then prints, with `times`, the CPU its child used over its whole life:
    // exact, where reading /proc/PID/stat would miss what the process spends after the last read.
    private const string Wrapper = "dotnet \"$@\" & child=$!; echo \"child $child\" >&2; wait $child; status=$?; times >&2; exit $status";

    /// <summary>The game executable of this build configuration.</summary>
    public static string GameExecutable => Built("src", "KnifeWheel.Desktop", "KnifeWheel.dll");

    /// <summary>The bare MonoGame window of this build configuration.</summary>
    public static string BareExecutable => Built("bench", "KnifeWheel.BareWindow", "KnifeWheel.BareWindow.dll");

    /// <summary>Runs the game with a fresh data folder (removed afterwards).</summary>
    public static WindowRun RunGame(params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "kw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A scripted run: the consent form answered, and game services of its own, signed out, never the player's.
            string services = Path.Combine(data, "services");
            Directory.CreateDirectory(services);
            File.WriteAllText(Path.Combine(services, "services-settings.json"), "{\"signedOut\": true}");
            return Run(GameExecutable, ["--data-dir", data, "--consent", "agreed", "--services-dir", services, .. args]);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the bare window.</summary>
    public static WindowRun RunBare(params string[] args) => Run(BareExecutable, args);

    private static WindowRun Run(string dll, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(Wrapper);
        info.ArgumentList.Add("sh");
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";

        var lines = new List<string>();
        var errors = new List<string>();
        var peak = new PeakMemoryWatch();
        double first = double.NaN;
        var sw = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.Add(e.Data);
            Match child = ChildLine().Match(e.Data);
            if (child.Success) peak.Watch(int.Parse(child.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (double.IsNaN(first) && line.Contains("first frame presented")) first = sw.Elapsed.TotalMilliseconds;
            lines.Add(line);
        }
        p.WaitForExit();
        double wall = sw.Elapsed.TotalSeconds;
        double peakMb = peak.Stop();
        double cpu = double.NaN;
        lock (errors)
        {
            // `times` prints the shell's own times, then its children's: the last line is dotnet's
            Match times = errors.Select(e => TimesLine().Match(e)).LastOrDefault(m => m.Success) ?? Match.Empty;
            if (times.Success) cpu = Seconds(times.Groups[1].Value, times.Groups[2].Value) + Seconds(times.Groups[3].Value, times.Groups[4].Value);
        }
        string[] errorLines;
        lock (errors) errorLines = errors.ToArray();
        return new WindowRun(lines, first, cpu, peakMb, wall, errorLines);
    }

    private static double Seconds(string minutes, string seconds) =>
        int.Parse(minutes, CultureInfo.InvariantCulture) * 60 + double.Parse(seconds, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^child (\d+)$")]
    private static partial Regex ChildLine();

    [GeneratedRegex(@"^(\d+)m([\d.]+)s (\d+)m([\d.]+)s$")]
    private static partial Regex TimesLine();

    private static string Built(string folder, string project, string assembly)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, folder, project, "bin", configuration, "net10.0", assembly);
    }

    // VmHWM only grows, so the last reading before exit is the peak, short of a rise in the final poll period.
    private sealed class PeakMemoryWatch
    {
        private readonly CancellationTokenSource stop = new();
        private Thread? thread;
        private long peakKb = -1;

        public void Watch(int pid)
        {
            thread = new Thread(() =>
            {
                string path = $"/proc/{pid}/status";
                while (!stop.IsCancellationRequested)
                {
                    long kb = ReadHwm(path);
                    if (kb > peakKb) peakKb = kb;
                    stop.Token.WaitHandle.WaitOne(50);
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public double Stop()
        {
            stop.Cancel();
            thread?.Join();
            return peakKb < 0 ? double.NaN : peakKb / 1024.0;
        }

        private static long ReadHwm(string path)
        {
            try
            {
                foreach (string line in File.ReadLines(path))
                {
                    if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                    string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
                // the process has gone
            }
            return -1;
        }
    }
}
