/*
 * Times how long GameArt takes to produce its pictures and prints one line of milliseconds per
 * case. Each case is an action that asks for pictures and drops them; Time runs it under a
 * stopwatch and Report prints the result. The cold first frame has to stay ahead of every other
 * use of GameArt, or it would no longer be cold.
 */
using System.Diagnostics;
using KnifeWheel.Game.Art;

/// <summary>How long the generated art takes: what the first in-game frame needs, and everything.</summary>
internal static class ArtBench
{
    public static void Run()
    {
        Console.WriteLine("art:");
        // The first run in the process also pays for loading Skia and for JIT, as the game's start-up does.
        Report("first in-game frame, cold", FirstFrame(new GameArt()));
        Report("first in-game frame, warm", FirstFrame(new GameArt()));
        var sw = Stopwatch.StartNew();
        // ToList forces the whole sequence to be produced before the clock stops.
        var all = new GameArt().AllTextures().ToList();
        sw.Stop();
        // The cast makes the sum a long, so the total of all textures cannot overflow an int.
        long bytes = all.Sum(t => (long)t.Pixels.Length);
        Report($"everything ({all.Count} textures, {bytes / 1024 / 1024.0:F1} MiB)", sw.Elapsed.TotalMilliseconds);
        var art = new GameArt();
        Report("one boss wheel", Time(() => _ = art.Boss(9)));
        Report("one knife", Time(() => _ = art.Knife(5)));
        Report("one background", Time(() => _ = art.Background(2)));
        // The two times are added, and the left one runs first, so the wheel is asked for before
        // its fragments.
        Report("wheel fragments (wheel drawn)", Time(() => { _ = art.Wheel; }) + Time(() => _ = art.WheelFragments));
        Report("all 20 bosses + particles", Time(() => { for (int i = 1; i <= 20; i++) { _ = art.Boss(i); _ = art.BossParticle(i); } }));
    }

    /// <summary>
    /// Callers build the GameArt in the argument, so its constructor runs before the clock starts.
    /// </summary>
    private static double FirstFrame(GameArt art) => Time(() =>
    {
        _ = art.Background(1);
        _ = art.Wheel;
        _ = art.WheelFragments;
        _ = art.Knife(0);
        _ = art.Coin;
        _ = art.CoinLeftHalf;
        _ = art.Obstacle;
        foreach (var kind in Enum.GetValues<ParticleKind>()) _ = art.Particle(kind);
        _ = art.HudKnife;
        _ = art.HudKnifeUsed;
        _ = art.FadePixel;
    });

    private static double Time(Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static void Report(string what, double ms) => Console.WriteLine($"  {what,-48} {ms,8:F1} ms");
}
