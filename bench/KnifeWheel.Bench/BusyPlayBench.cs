using System.Diagnostics;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.UI;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.StandIns;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Bench;

/// <summary>
/// Allocation of the real game's frames over a long busy run, headless: the game's own scenes, stand-ins, saved
/// data and log file, played by two scripted players. "window script" repeats the window bench (level 1001,
/// seed 3, a tap on the throw/replay spot every 0.9 s), so it loses, is offered revives and replays; "careful
/// player" starts at level 1 and throws whenever the path is clear, so levels are won, wheels break, the boss
/// comes and "Ingame" reloads. Each prints B/frame over all frames, over the frames of play, inside the Playing state
/// and over a level's frames after its build (play, revive offer, game over or win, up to the scene change), and the frames
/// that allocated, with the game state and what happened in them. `--frames N` sets the length of each run,
/// `--types` also tallies the runtime's allocation samples by type.
/// </summary>
public static class BusyPlayBench
{
    private const int WindowLevel = 1001;
    private const int WindowSeed = 3;
    private const int FramesPerClick = 54; // 0.9 s
    private const int ListedFrames = 120;
    // The window bench's click, (270, 450) from the top of a 540 x 960 window, here from the bottom.
    private static readonly Vector2 ClickPoint = new(270f, 510f);

    // Names looked up rather than formatted, so that the bench itself allocates nothing between frames.
    private static readonly string[] StateNames = Enum.GetNames<IngameState>();

    public static void Run(string[] args)
    {
        int frames = Option(args, "--frames", 6000);
        bool types = args.Contains("--types");
        Console.WriteLine($"== busy-play (headless, the game's scenes, {frames} frames a run after 120 warm-up frames)");
        using AllocationTypes? tally = types ? new AllocationTypes() : null;
        Play("window script", frames, WindowLevel, WindowSeed, careful: false, tally);
        Play("careful player", frames, 0, 7, careful: true, tally);
    }

    private static void Play(string name, int frames, int level, int seed, bool careful, AllocationTypes? tally)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kw-bench-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var storeLog = new Log { WriteToConsole = false };
        var prefs = new SqlitePreferenceStore(folder, storeLog);
        var host = new HeadlessHost(new HostSettings { Prefs = prefs, Seed = seed, LogToConsole = false, LogFile = Path.Combine(folder, HostSession.LogFileName) });
        World world = host.World;
        var settings = StandInSettings.Load(folder, world.Log, null);
        world.SetService<IAdvertising>(new DesktopAdvertising(world, settings));
        world.SetService<IConsent>(new DesktopConsent(world, folder, settings, "agreed"));
        world.SetService<IReview>(new DesktopReview(world, folder));
        GameScenes.Register(world, level, firstScene: SceneNames.Ingame);
        host.Start(SceneNames.Ingame);

        string lastScene = "", lastState = "";
        var notes = new List<string>();
        world.Log.Written += e => notes.Add(e.Message);
        var allocating = new List<(int Frame, long Bytes, string What)>();
        long all = 0, play = 0, playing = 0, afterBuild = 0, us = 0, ui = 0;
        int uiFrames = 0;
        var drawList = new List<Graphic>();
        int playFrames = 0, playingFrames = 0, afterBuildFrames = 0, since = 0;
        const int warmup = 120;
        for (int frame = 0; frame < warmup + frames; frame++)
        {
            bool tap = careful ? CarefulTap(world, ref since) : frame % FramesPerClick == 0;
            if (tap) world.Input.QueueTap(ClickPoint);
            notes.Clear();
            if (frame == warmup) tally?.Start();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            long ticks = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // What a window's drawing asks of the UI each frame (its draw list and text layouts), as a section of its own.
            long drawBytes = GC.GetAllocatedBytesForCurrentThread();
            WalkUi(world, drawList);
            drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawBytes;
            string scene = world.Scenes.ActiveSceneName ?? "";
            string state = IngameManager.Instance is { } m ? StateNames[(int)m.IngameState] : "-";
            bool sceneChanged = scene != lastScene;
            if (frame < warmup)
            {
                lastScene = scene;
                lastState = state;
                continue;
            }
            all += allocated;
            us += ticks;
            ui += drawBytes;
            if (drawBytes > 0) uiFrames++;
            if (!sceneChanged && scene == SceneNames.Ingame)
            {
                play += allocated;
                playFrames++;
                // The level itself, from its first throw to its end, without its build
                if (state == lastState && state == StateNames[(int)IngameState.Playing])
                {
                    playing += allocated;
                    playingFrames++;
                }
                // Everything after the build: play, the revive offer, game over or the win, up to the scene change
                if (state != StateNames[(int)IngameState.Prepare])
                {
                    afterBuild += allocated;
                    afterBuildFrames++;
                }
            }
            if (allocated > 0)
            {
                string what = (tap ? "tap " : "") + (sceneChanged ? $"scene {lastScene}->{scene} " : "") + (state != lastState ? $"{lastState}->{state} " : $"{state} ")
                    + string.Join("; ", notes.Take(3));
                allocating.Add((frame - warmup + 1, allocated, what));
            }
            lastScene = scene;
            lastState = state;
        }
        tally?.Stop();
        Console.WriteLine($"  {name}: {frames} frames, update mean {us * 1e6 / Stopwatch.Frequency / frames:0.0} us, allocated {all / (double)frames:0.0} B/frame; "
            + $"in the {playFrames} frames of play (no scene change) {play / (double)Math.Max(1, playFrames):0.0} B/frame, "
            + $"in the {playingFrames} frames inside the Playing state {playing / (double)Math.Max(1, playingFrames):0.0} B/frame, "
            + $"in the {afterBuildFrames} frames of the levels after their build {afterBuild / (double)Math.Max(1, afterBuildFrames):0.0} B/frame; {allocating.Count} frames allocated");
        Console.WriteLine($"    UI walk as a window draws it: {ui / (double)frames:0.0} B/frame, in {uiFrames} frames");
        var log = world.Log.Entries;
        Console.WriteLine($"    levels completed {log.Count(e => e.Message.EndsWith(": CompletedLevel", StringComparison.Ordinal))}, lost {log.Count(e => e.Message.EndsWith(": GameOver", StringComparison.Ordinal))}, coins collected {log.Count(e => e.Message == "coin collected")}");
        foreach (var (frame, bytes, what) in allocating.Take(ListedFrames)) Console.WriteLine($"    frame {frame,6} {bytes,8} B  {what}");
        if (allocating.Count > ListedFrames) Console.WriteLine($"    ... and {allocating.Count - ListedFrames} more");
        tally?.Print();
        host.Dispose();
        prefs.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static void WalkUi(World world, List<Graphic> drawList)
    {
        UiHitTester? ui = world.GetService<UiHitTester>();
        if (ui == null) return;
        ITextMeasurer measurer = TextMeasurers.For(world);
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            drawList.Clear();
            canvases[c].CollectDrawList(drawList);
            for (int i = 0; i < drawList.Count; i++)
            {
                if (drawList[i] is Text text && !string.IsNullOrEmpty(text.Value)) text.Layout(measurer);
            }
        }
        drawList.Clear();
    }

    // Throws once the ready knife's way up is clear, as a player who watches the wheel would.
    private static bool CarefulTap(World world, ref int since)
    {
        since++;
        IngameManager? manager = IngameManager.Instance;
        if (manager == null || manager.IngameState != IngameState.Playing || since < 12) return false;
        DynamicKnifeController? knife = manager.CurrentShootableKnife;
        if (knife == null || !knife.GameObject.ActiveInHierarchy) return false;
        Vector3 p = knife.Transform.Position;
        BoxCastHit2D cast = PhysicsWorld2D.For(world).BoxCastUp(new Vector2(p.X, p.Y), PieceTemplates.KnifeColliderSize.X * 1.6f, 10f, knife.GetComponent<BoxCollider2D>());
        if (cast.HasHit && cast.Tag == "Finish") return false;
        since = 0;
        return true;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0 ? n : fallback;
    }
}
