/*
 * Runs the game and the bare window in turn as separate processes and judges the game's figures
 * against fixed goals. Run reads the options, gives both programs the same frame limit, and
 * collects a Pair per round through Play, which keeps a Clicker going while the process runs.
 * PrintRun shows each run as it ends, and PrintTable compares the medians of all runs. Frame
 * figures are cut out of each process's stats text by regular expression; a missing one becomes
 * NaN, which the medians skip and a verdict reports as "not met".
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace KnifeWheel.Bench;

/// <summary>
/// The game against a bare MonoGame window, in interleaved pairs of runs of the same length and the same clicks:
/// start-up, draw CPU per frame, whole-process CPU, peak memory and allocation, each with the goal the game is
/// tuned towards.
/// </summary>
internal static partial class VsBareBench
{
    private const int WarmupFrames = 120; // both skip these in their frame figures
    private const int ClickEveryMs = 900;

    // At level 1001 (the busiest row of the level table) with a throw every 0.9 s, the game's frame drew a
    // median of 139 sprites, every text glyph and UI quad included, in 13 draw calls (GraphicsDevice.Metrics).
    private const int DefaultLevel = 1001;
    /// <summary>
    /// The backdrop counts as one sprite and one run, so the defaults leave 139 sprites to share
    /// the other 12 runs.
    /// </summary>
    private const int DefaultSprites = 140;
    private const int DefaultDrawCalls = 13;

    private sealed record Pair(WindowRun Bare, WindowRun Game);

    /// <summary>
    /// The result becomes the process exit code: 0 after the table is printed, 1 without a display,
    /// 2 for a bad option.
    /// </summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window bench: no DISPLAY (run under xvfb-run -a)");
            return 1;
        }
        int pairs, seconds, level, sprites, drawCalls;
        try
        {
            pairs = Option(args, "--pairs", 3);
            seconds = Option(args, "--seconds", 60);
            level = Option(args, "--level", DefaultLevel);
            sprites = Option(args, "--sprites", DefaultSprites);
            // BareOptions.Parse rejects more draw calls than sprites, so a smaller --sprites may
            // need a smaller --draw-calls too.
            drawCalls = Option(args, "--draw-calls", DefaultDrawCalls);
        }
        catch (ArgumentException e)
        {
            Console.WriteLine(e.Message);
            Console.WriteLine("options: --pairs N (default 3)  --seconds N (play per run, default 60)  --level N  --sprites N  --draw-calls N (of the bare window)");
            return 2;
        }
        // The limit counts updates, at 60 a second, with the warm-up on top of the play time: the
        // default 60 s gives 120 + 3600 = 3720.
        string frames = (WarmupFrames + seconds * 60).ToString(CultureInfo.InvariantCulture);
        string[] gameArgs = ["--scene", "Ingame", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "3", "--stats", "--max-frames", frames];
        string[] bareArgs = ["--sprites", sprites.ToString(CultureInfo.InvariantCulture), "--draw-calls", drawCalls.ToString(CultureInfo.InvariantCulture), "--stats", "--max-frames", frames];
        Console.WriteLine($"== game vs bare MonoGame window: {pairs} pairs, {seconds} s of play per run after {WarmupFrames} warm-up frames, a click every {ClickEveryMs / 1000.0:0.0} s");
        Console.WriteLine($"   game: level {level}, each click a throw or the replay button; bare: {sprites} sprites in {drawCalls} draw calls");

        var results = new List<Pair>();
        for (int pair = 1; pair <= pairs; pair++)
        {
            // alternate who goes first, so that neither always starts on a warmer machine
            WindowRun bare, game;
            if (pair % 2 == 1)
            {
                // The title must match BareGame.WindowTitle, as the clicker is given it to find
                // the window.
                bare = Play("KnifeWheel bare", () => WindowProcess.RunBare(bareArgs));
                game = Play("KnifeWheel", () => WindowProcess.RunGame(gameArgs));
            }
            else
            {
                game = Play("KnifeWheel", () => WindowProcess.RunGame(gameArgs));
                bare = Play("KnifeWheel bare", () => WindowProcess.RunBare(bareArgs));
            }
            PrintRun(pair, "bare", bare);
            // These counts rest on the wording of the game's log lines; if that changes, they drop
            // to 0 without an error.
            PrintRun(pair, "game", game, $", {game.Lines.Count(l => l.Contains(": CompletedLevel"))} levels completed, {game.Lines.Count(l => l.Contains(": GameOver"))} lost");
            results.Add(new Pair(bare, game));
        }
        PrintTable(results);
        return 0;
    }

    private static WindowRun Play(string title, Func<WindowRun> run)
    {
        // The clicker is made before the process starts and is disposed once run returns or
        // throws, so it never outlives its run.
        using (new Clicker(title, 270, 450, ClickEveryMs)) return run();
    }

    private static void PrintRun(int pair, string who, WindowRun run, string extra = "")
    {
        string? s = run.Stats;
        Console.WriteLine($"  pair {pair} {who}: first frame {run.FirstFrameMs:0} ms, draw median {Median(s, "draw_us"):0} us (p99 {P99(s, "draw_us"):0}), "
            + $"update median {Median(s, "update_us"):0} us (p99 {P99(s, "update_us"):0}), late {Field(s, "late"):0}/{Field(s, "presented"):0}, "
            + $"CPU {run.CpuSeconds:0.00} s in {run.WallSeconds:0.0} s, peak {run.PeakMemoryMb:0.0} MB, {Allocated(s):0.0} B/frame "
            + $"(update {Field(s, "update_bytes_per_frame"):0.0}, draw {Field(s, "draw_bytes_per_frame"):0.0}){extra}");
    }

    private static void PrintTable(List<Pair> results)
    {
        Console.WriteLine($"  {"measure (median of the runs)",-46} {"bare",10} {"game",10} {"game/bare",10}   goal");
        Row(results, "process start to first presented frame", r => r.FirstFrameMs, "ms", "0", ratioGoal: 1.2);
        Row(results, "draw CPU per frame, median", r => Median(r.Stats, "draw_us"), "us", "0", ratioGoal: 1.3);
        Row(results, "whole-process CPU, start to exit", r => r.CpuSeconds, "s", "0.00", ratioGoal: 1.1);

        // Memory is judged by the difference in MB, not by a ratio. Each side's median is taken
        // separately, so the two may come from different pairs.
        double bareMb = MedianOf(results.Select(p => p.Bare.PeakMemoryMb)), gameMb = MedianOf(results.Select(p => p.Game.PeakMemoryMb));
        double extra = gameMb - bareMb;
        Console.WriteLine($"  {"peak memory (VmHWM)",-46} {bareMb,7:0.0} MB {gameMb,7:0.0} MB {extra,7:+0.0;-0.0} MB   at most +40 MB: {Verdict(extra <= 40)}");

        double bareB = MedianOf(results.Select(p => Allocated(p.Bare.Stats))), gameB = MedianOf(results.Select(p => Allocated(p.Game.Stats)));
        // The goal is absolute because a bare figure of 0 would leave no usable ratio. NaN is not
        // equal to 0, so missing stats fail it.
        Console.WriteLine($"  {"allocated per frame (update + draw)",-46} {bareB,8:0.0} B {gameB,8:0.0} B {"",10}   0 B: {Verdict(gameB == 0)}");
        Console.WriteLine("  (start-up is launch to the log line by the bench's clock; CPU is user + system of the whole process from the shell's `times`;");
        Console.WriteLine("   VmHWM is read from /proc every 50 ms while it runs; frame figures are each process's own, past the warm-up)");
    }

    /// <summary>
    /// The verdict uses the ratio of the two medians, not the median of the pair ratios. With bare
    /// 100, 110, 120 and game 120, 121, 150 it is 121 / 110 = 1.10, though the pairs give 1.20,
    /// 1.10 and 1.25. It is compared unrounded, so 1.204 prints as 1.20 yet misses a goal of 1.2.
    /// </summary>
    private static void Row(List<Pair> results, string what, Func<WindowRun, double> measure, string unit, string format, double ratioGoal)
    {
        double bare = MedianOf(results.Select(p => measure(p.Bare))), game = MedianOf(results.Select(p => measure(p.Game)));
        double ratio = game / bare;
        string b = bare.ToString(format, CultureInfo.InvariantCulture) + " " + unit, g = game.ToString(format, CultureInfo.InvariantCulture) + " " + unit;
        string perPair = string.Join(", ", results.Select(p => (measure(p.Game) / measure(p.Bare)).ToString("0.00", CultureInfo.InvariantCulture)));
        Console.WriteLine($"  {what,-46} {b,10} {g,10} {ratio,10:0.00}   at most {ratioGoal:0.0}: {Verdict(ratio <= ratioGoal)} (pairs: {perPair})");
    }

    private static string Verdict(bool met) => met ? "met" : "not met";

    /// <summary>
    /// Leaves out NaN, so one run without a figure does not spoil the rest. 3, 5, 9 gives 5; 3, 5,
    /// 9, 11 gives the middle two's mean, 7; no values give NaN.
    /// </summary>
    private static double MedianOf(IEnumerable<double> values)
    {
        double[] v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// NaN if either part is missing, so half a figure is never shown as the total.
    /// </summary>
    private static double Allocated(string? stats) => Field(stats, "update_bytes_per_frame") + Field(stats, "draw_bytes_per_frame");

    /// <summary>
    /// From "draw_us=410.2 (median 395.0, p99 800.1" this takes 410.2, Median 395.0 and P99 800.1.
    /// The \b stops a name from matching the tail of a longer one.
    /// </summary>
    private static double Field(string? stats, string name) => Number(stats, $@"\b{name}=([\d.]+)");

    private static double Median(string? stats, string name) => Number(stats, $@"\b{name}=[\d.]+ \(median ([\d.]+)");

    private static double P99(string? stats, string name) => Number(stats, $@"\b{name}=[\d.]+ \(median [\d.]+, p99 ([\d.]+)");

    private static double Number(string? stats, string pattern)
    {
        if (stats == null) return double.NaN;
        Match m = Regex.Match(stats, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// An absent option gives the fallback, but a present one with a missing or bad value throws,
    /// which Run turns into the usage text. NumberStyles.None allows digits only, so "+5" and " 5"
    /// are refused as well as 0.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{name} needs a positive whole number");
        return n;
    }
}
