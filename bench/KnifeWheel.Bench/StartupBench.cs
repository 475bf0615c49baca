/*
 * Times the steps of opening the game one after another: store, level tables, music, first scene,
 * first frame. One stopwatch is restarted before each later step, while a second runs from start
 * to end and so also counts the setup and printing in between. The order matters, since the first
 * use of any code pays for its JIT compilation, and that cost falls on whichever step gets there
 * first.
 */
using System.Diagnostics;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Bench;

/// <summary>What opening the game costs before its first frame, piece by piece, headless.</summary>
public static class StartupBench
{
    public static void Run()
    {
        Console.WriteLine("== startup (headless, cold process)");
        var log = new Log { WriteToConsole = false };
        string folder = Path.Combine(Path.GetTempPath(), "kw-bench-startup-" + Guid.NewGuid().ToString("N"));
        var total = Stopwatch.StartNew();

        var sw = Stopwatch.StartNew();
        using var prefs = new SqlitePreferenceStore(folder, log);
        Print("preference store open", sw);

        var content = new GameContent(log);
        sw.Restart();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ = content.NormalLevels;
        _ = content.BossLevels;
        Print("level tables load", sw);
        Console.WriteLine($"  {"  allocated by the load",-42} {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1024.0,8:0} KB");

        sw.Restart();
        _ = content.Sounds.Background;
        Print("music synthesis", sw);

        using var host = new HeadlessHost(new HostSettings { Prefs = prefs, Seed = 1, LogToConsole = false });
        GameScenes.Register(host.World);
        sw.Restart();
        host.Start(GameScenes.FirstScene);
        Print("first scene build (art, sounds, objects)", sw);
        sw.Restart();
        host.Step();
        Print("first frame", sw);
        Print("total", total);
        // An IOException here leaves the folder behind rather than failing the bench.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static void Print(string what, Stopwatch sw) => Console.WriteLine($"  {what,-42} {sw.Elapsed.TotalMilliseconds,8:0.0} ms");
}
