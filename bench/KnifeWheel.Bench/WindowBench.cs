using System.Globalization;

namespace KnifeWheel.Bench;

/// <summary>The real window under the current display: start-up to first frame, per-frame figures of the sprite load scene, of play, and of the home and character screens.</summary>
internal static class WindowBench
{
    /// <summary>Runs the parts named in the arguments (startup, sprites, play, home), or all of them.</summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window bench: no DISPLAY (run under xvfb-run -a)");
            return 1;
        }
        string[] wanted = args.Where(a => !a.StartsWith("--")).ToArray();
        bool Wants(string part) => wanted.Length == 0 || wanted.Contains(part);
        if (Wants("startup")) StartUp();
        if (Wants("sprites")) Sprites();
        if (Wants("play")) PlayLevels();
        if (Wants("home")) HomeScreens();
        return 0;
    }

    private static void StartUp()
    {
        var startups = new List<double>();
        for (int run = 0; run < 3; run++) startups.Add(WindowProcess.RunGame("--scene", "Demo", "--max-frames", "30").FirstFrameMs);
        Console.WriteLine("window, Demo scene: process start to first presented frame (launch to log line, 3 runs): "
            + string.Join(", ", startups.Select(s => s.ToString("0", CultureInfo.InvariantCulture) + " ms")));
    }

    private static void Sprites()
    {
        string? stats = WindowProcess.RunGame("--scene", "bench-sprites", "--stats", "--max-frames", "720").Stats;
        Console.WriteLine("window, 300 sprites + particles, 600 measured frames at 60 fps: " + (stats?[(stats.IndexOf("stats:") + 7)..] ?? "no figures"));
        Console.WriteLine("  (the scene also draws 20 outlined texts, each changing every 6 frames: what draw allocates is their new layouts)");
    }

    // Window pixels of the 540 x 960 window a fresh data folder opens (canvas units halved).
    private const int BottomButtonsY = 885;

    // Each phase is a run of its own from a fresh data folder, so that its figures (which leave out the
    // first 120 frames) are the phase's alone; three runs each, as late frames come and go with the machine's load.
    private const int PhaseRuns = 3;

    private static void HomeScreens()
    {
        Phase("home screen idle, 600 frames", () => WindowProcess.RunGame("--stats", "--max-frames", "720"));

        // The menu unfolds and folds back every 0.7 s: its three steps of slides, 0.66 s each way.
        Phase("home, settings menu opening and folding every 0.7 s, 600 frames", () =>
        {
            using (new Clicker("KnifeWheel", 420, BottomButtonsY, 700)) return WindowProcess.RunGame("--stats", "--max-frames", "720");
        });

        // The button held all the while, the row swinging left and right with the pointer, never snapping.
        Phase("character screen, carousel dragged back and forth, 600 frames", () =>
        {
            using (new Dragger("KnifeWheel", 430, 400, 1.0)) return WindowProcess.RunGame("--scene", "Character", "--stats", "--max-frames", "720");
        });

        // The daily button once home has come in, claim once the panel is open: the count, the coin shower
        // (100 coins, each cloned on its first toss), the buttons coming back.
        Phase("home, daily panel opened and day 1 claimed with its coin shower, 420 frames", () =>
        {
            WindowRun claim;
            using (new TimedClicks("KnifeWheel", (2.6, 120, BottomButtonsY), (4.4, 270, 746))) claim = WindowProcess.RunGame("--stats", "--max-frames", "540");
            if (!claim.ErrorLines.Any(l => l.Contains("-_- DAY_2_TIME"))) Console.WriteLine("  (no claim was made in the next run: its figures are of a waiting panel)");
            return claim;
        });
        Console.WriteLine("  (per run: late frames of those presented; update and draw: bytes allocated and CPU microseconds per frame, mean and p99)");
    }

    private static void Phase(string what, Func<WindowRun> run)
    {
        Console.WriteLine($"window, {what}:");
        for (int i = 0; i < PhaseRuns; i++)
        {
            string? stats = run().Stats;
            if (stats == null)
            {
                Console.WriteLine("  no figures");
                continue;
            }
            Dictionary<string, string> f = System.Text.RegularExpressions.Regex.Matches(stats, @"(\w+)=([-\d.]+)")
                .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
            // the p99 that follows each mean in the line
            string[] p99 = System.Text.RegularExpressions.Regex.Matches(stats, @"p99 ([\d.]+)").Select(m => m.Groups[1].Value).ToArray();
            Console.WriteLine($"  late {f["late"]} of {f["presented"]}; update {f["update_bytes_per_frame"]} B, {f["update_us"]} us (p99 {p99.ElementAtOrDefault(0)}); "
                + $"draw {f["draw_bytes_per_frame"]} B, {f["draw_us"]} us (p99 {p99.ElementAtOrDefault(1)})");
        }
    }

    // 60 s of real play: level 1 from a fresh start (the game opens at home otherwise), a throw every 0.9 s
    // sent with xdotool, levels completing and loading, or lost and replayed from the game-over screen's replay button.
    private static void PlayLevels()
    {
        WindowRun run;
        // the lower middle throws during play; on the game-over screen it is the replay button
        using (new Clicker("KnifeWheel", 270, 450, 900)) run = WindowProcess.RunGame("--scene", "Ingame", "--seed", "3", "--stats", "--max-frames", "3720");
        string? stats = run.Stats;
        int completed = run.Lines.Count(l => l.Contains(": CompletedLevel"));
        int lost = run.Lines.Count(l => l.Contains(": GameOver"));
        Console.WriteLine($"window, 60 s of play ({completed} levels completed, {lost} lost): " + (stats?[(stats.IndexOf("stats:") + 7)..] ?? "no figures"));
        Console.WriteLine("  (late = presented more than 1/60 s + 2 ms after the previous frame; times are CPU per frame in microseconds)");
    }
}
