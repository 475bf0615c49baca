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
        var startups = new List<double>();
        for (int run = 0; run < 3; run++) startups.Add(WindowProcess.RunGame("--scene", "Demo", "--max-frames", "30").FirstFrameMs);
        Console.WriteLine("window, Demo scene: process start to first presented frame (launch to log line, 3 runs): "
            + string.Join(", ", startups.Select(s => s.ToString("0", CultureInfo.InvariantCulture) + " ms")));

        string? stats = WindowProcess.RunGame("--scene", "bench-sprites", "--stats", "--max-frames", "720").Stats;
        Console.WriteLine("window, 300 sprites + particles, 600 measured frames at 60 fps: " + (stats?[(stats.IndexOf("stats:") + 7)..] ?? "no figures"));
        Console.WriteLine("  (the scene also draws 20 outlined texts, each changing every 6 frames: what draw allocates is their new layouts)");

        PlayLevels();
        return 0;
    }

    // 60 s of real play: the game from a fresh start, a throw every 0.9 s sent with xdotool, levels
    // completing and loading, or lost and replayed from the game-over screen's replay button.
    private static void PlayLevels()
    {
        WindowRun run;
        // the lower middle throws during play; on the game-over screen it is the replay button
        using (new Clicker("KnifeWheel", 270, 450, 900)) run = WindowProcess.RunGame("--seed", "3", "--stats", "--max-frames", "3720");
        string? stats = run.Stats;
        int completed = run.Lines.Count(l => l.Contains(": CompletedLevel"));
        int lost = run.Lines.Count(l => l.Contains(": GameOver"));
        Console.WriteLine($"window, 60 s of play ({completed} levels completed, {lost} lost): " + (stats?[(stats.IndexOf("stats:") + 7)..] ?? "no figures"));
        Console.WriteLine("  (late = presented more than 1/60 s + 2 ms after the previous frame; times are CPU per frame in microseconds)");
    }
}
