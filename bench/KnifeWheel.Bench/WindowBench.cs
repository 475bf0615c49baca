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

        PlayLevels(exe);
        return 0;
    }

    // 60 s of real play: the game from a fresh start, a throw every 0.9 s sent with xdotool, levels
    // completing and loading, or lost and replayed from the game-over screen's replay button.
    private static void PlayLevels(string exe)
    {
        using var clicking = new CancellationTokenSource();
        var clicker = new Thread(() => ClickWhilePlaying(clicking.Token)) { IsBackground = true };
        clicker.Start();
        var (_, lines) = Launch(exe, "--seed", "3", "--stats", "--max-frames", "3720");
        clicking.Cancel();
        clicker.Join();
        string? stats = lines.FirstOrDefault(l => l.Contains("stats:"));
        int completed = lines.Count(l => l.Contains(": CompletedLevel"));
        int lost = lines.Count(l => l.Contains(": GameOver"));
        Console.WriteLine($"window, 60 s of play ({completed} levels completed, {lost} lost): " + (stats?[(stats.IndexOf("stats:") + 7)..] ?? "no figures"));
        Console.WriteLine("  (late = presented more than 1/60 s + 2 ms after the previous frame; times are CPU per frame in microseconds)");
    }

    private static void ClickWhilePlaying(CancellationToken stop)
    {
        string? window = null;
        while (!stop.IsCancellationRequested)
        {
            Thread.Sleep(900);
            window ??= Xdotool("search", "--name", "^KnifeWheel$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (window == null) continue;
            // the lower middle throws during play; on the game-over screen it is the replay button
            Xdotool("mousemove", "--window", window, "270", "450", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        }
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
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
