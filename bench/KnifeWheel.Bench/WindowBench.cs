using System.Diagnostics;
using System.Globalization;

namespace KnifeWheel.Bench;

/// <summary>The real window under the current display: start-up to first frame, and per-frame figures of the sprite load scene.</summary>
internal static class WindowBench
{
    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window bench: no DISPLAY (run under xvfb-run -a)");
            return 1;
        }
        string exe = ExecutablePath();
        var startups = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            var (first, _) = Launch(exe, "--scene", "Demo", "--max-frames", "30");
            startups.Add(first);
        }
        Console.WriteLine("window, Demo scene: process start to first presented frame (launch to log line, 3 runs): "
            + string.Join(", ", startups.Select(s => s.ToString("0", CultureInfo.InvariantCulture) + " ms")));

        var (_, lines) = Launch(exe, "--scene", "bench-sprites", "--stats", "--max-frames", "720");
        string? stats = lines.FirstOrDefault(l => l.Contains("stats:"));
        Console.WriteLine("window, 300 sprites + particles, 600 measured frames at 60 fps: " + (stats?[(stats.IndexOf("stats:") + 7)..] ?? "no figures"));
        Console.WriteLine("  (the scene also draws 20 outlined texts, each changing every 6 frames: what draw allocates is their new layouts)");
        return 0;
    }

    private static (double FirstFrameMs, List<string> Lines) Launch(string exe, params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "kw-bench-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(exe);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        var lines = new List<string>();
        double first = double.NaN;
        var sw = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (double.IsNaN(first) && line.Contains("first frame presented")) first = sw.Elapsed.TotalMilliseconds;
            lines.Add(line);
        }
        p.WaitForExit();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
        return (first, lines);
    }

    private static string ExecutablePath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnifeWheel.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, "src", "KnifeWheel.Desktop", "bin", configuration, "net10.0", "KnifeWheel.dll");
    }
}
