/*
 * Plays one scripted level without a window and prints time and allocation per frame for the whole
 * play, for the frames without a tap and for the wheel's break. Run calls Measure twice and only
 * the second call prints. Measure builds its own preferences, host and scene, waits until the
 * level is playing, steps frame by frame while WouldBeBlocked decides when a tap may go in, then
 * steps 150 frames more. BuildBusyScene supplies the level, whose fixed amounts have to agree with
 * what the loop throws.
 */
using System.Diagnostics;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Bench;

/// <summary>
/// Update cost and allocations of a busy level, headless: the wheel turning fast with 16 coins on its rim,
/// a real tap every 0.3 s throwing the ready knife (box cast, flight, coins collected on the way, sticking,
/// chips, bounce), 12 knives in all, then the wheel breaking and everything flying off. Coins rather than
/// blockers fill the rim so that the throws keep the level going.
/// </summary>
public static class BusyLevelBench
{
    /// <summary>
    /// Used both as the number of taps in the loop and as the level's minimum and maximum knife
    /// amount; if the two differed, the break would not follow the last throw.
    /// </summary>
    private const int Knives = 12;
    private const int FramesPerThrow = 18; // 0.3 s at 60 fps

    public static void Run()
    {
        Console.WriteLine("== busy-level (headless, 16 pieces, 12 knives, a throw every 0.3 s, then the break)");
        Measure(print: false); // warm-up: JIT and the art drawn once
        Measure(print: true);
    }

    /// <summary>
    /// Nothing built here outlives the call, so the warm-up and the printed run both start from
    /// seed 7 and an empty preference folder.
    /// </summary>
    private static void Measure(bool print)
    {
        var log = new Log { WriteToConsole = false };
        string folder = Path.Combine(Path.GetTempPath(), "kw-bench-busy-" + Guid.NewGuid().ToString("N"));
        using var prefs = new SqlitePreferenceStore(folder, log);
        using var host = new HeadlessHost(new HostSettings { Prefs = prefs, Seed = 7, LogToConsole = false });
        var content = new GameContent(host.World.Log);
        host.World.Scenes.Register(SceneNames.Ingame, w => BuildBusyScene(w, content));
        host.Start(SceneNames.Ingame);
        host.Step();
        host.StepUntil("the busy level playing", () => IngameManager.Instance?.IngameState == IngameState.Playing, 120);

        // The instances are read only after the wait, whose condition could not hold while
        // IngameManager.Instance was null.
        IngameManager manager = IngameManager.Instance!;
        TargetController wheel = TargetController.Instance!;
        var play = new FrameStats();
        var quiet = new FrameStats(); // frames with no hit in them: the steady cost of a turning wheel
        for (int knife = 0; knife < Knives; knife++)
        {
            for (int frame = 0; frame < FramesPerThrow; frame++)
            {
                // Here hit means that a tap is due in this frame, not that a collision happens in
                // it; frames 0 to 16 only let the wheel turn and frame 17 throws.
                bool hit = frame == FramesPerThrow - 1;
                // A careful player: hold the throw while a stuck knife is still in the way.
                if (hit) hit = !WouldBeBlocked(host.World, manager);
                // A blocked throw sets frame from 17 back to 16 and the loop's increment returns
                // it to 17, so the check is repeated every frame until the way is clear. The
                // waiting frames are still stepped and counted as quiet ones.
                if (!hit && frame == FramesPerThrow - 1) frame--;
                // The tap is queued before the clock starts, so its own cost stays out while the
                // step that follows is measured.
                if (hit) host.World.Input.QueueTap(new Vector2(270f, 300f));
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                // The timestamps sit inside the two allocation readings, so reading the allocation
                // counter is not part of the time.
                long start = Stopwatch.GetTimestamp();
                host.Step();
                long ticks = Stopwatch.GetTimestamp() - start;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                play.Add(ticks, allocated);
                if (!hit) quiet.Add(ticks, allocated);
            }
        }
        var breaking = new FrameStats();
        for (int frame = 0; frame < 150; frame++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            // Both arguments are worked out before Add runs, so growth of the sample list is not
            // charged to the frame.
            breaking.Add(Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }

        if (print)
        {
            int pieces = PoolManager.Instance!.listCoinController.Count + PoolManager.Instance.listStaticKnifeController.Count + PoolManager.Instance.listObstacleController.Count;
            // Coins are counted by the exact text of a log entry; rewording that message would
            // turn this figure into 0.
            Console.WriteLine($"  level ended as {manager.IngameState}; coins collected {host.World.Log.Entries.Count(e => e.Message == "coin collected")}");
            Console.WriteLine($"  pieces on the wheel {pieces}, knives {Knives}, effects made {EffectManager.Instance!.listHitTargetEffect.Count} chips + {EffectManager.Instance.listHitCoinEffect.Count} sparkles");
            play.Print("play, every frame");
            quiet.Print("play, frames without a hit");
            breaking.Print("wheel breaking (2.5 s)");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Casts a box as wide as the knife's collider 10 units up from the ready knife and reports a
    /// block when what it hits is tagged "Finish". A hit with another tag, such as a coin, does not
    /// hold the throw back. With no ready knife the answer is true, so no tap is spent while there
    /// is nothing to throw.
    /// </summary>
    private static bool WouldBeBlocked(World world, IngameManager manager)
    {
        DynamicKnifeController? knife = manager.CurrentShootableKnife;
        if (knife == null) return true;
        Vector3 p = knife.Transform.Position;
        BoxCastHit2D cast = PhysicsWorld2D.For(world).BoxCastUp(new Vector2(p.X, p.Y), PieceTemplates.KnifeColliderSize.X, 10f, knife.GetComponent<BoxCollider2D>());
        return cast.HasHit && cast.Tag == "Finish";
    }

    /// <summary>
    /// Puts the scene together from IngameScene's builders. The manager comes last because it is
    /// handed the target, boss, background and material made before it, and the boss and the
    /// manager share one material.
    /// </summary>
    private static void BuildBusyScene(World world, GameContent content)
    {
        PersistentObjects.Ensure(world, content);
        GameArt art = content.Art;
        SpriteRenderer background = IngameScene.BuildBackground(world, art);
        IngameScene.BuildPools(world, art);
        IngameScene.BuildEffects(world, art);
        TargetController target = IngameScene.BuildTarget(world, art);
        var material = new Material("BossExplode", art.BossParticle(1).Texture);
        BossController boss = IngameScene.BuildBoss(world, art, material);
        // Equal minimum and maximum amounts fix the level at 12 knives and 16 coins, and the level
        // range from 1 to int.MaxValue covers any level number asked for.
        var level = new NormalLevelConfiguration
        {
            MinLevel = 1,
            MaxLevel = int.MaxValue,
            BackgroundSprite = art.Background(2),
            MinKnifeAmount = Knives,
            MaxKnifeAmount = Knives,
            // Fast, even turning: a knife is always well away from the bottom 0.3 s after it stuck.
            MinTargetRotatingSpeed = 150,
            MaxTargetRotatingSpeed = 180,
            MinTargetRotatingAmount = 300,
            MaxTargetRotatingAmount = 720,
            LerpTypes = new[] { LerpType.Liner },
            CoinFrequency = 1, MinCoinAmount = 16, MaxCoinAmount = 16,
            StaticKnifeFrequency = 0, ObstacleFrequency = 0,
        };
        world.CreateObject("Ingame").AddComponent<IngameManager>(m =>
        {
            m.testingNormalLevel = 1;
            m.listNormalLevelConfig = new() { level };
            m.listBossLevelConfig = content.BossLevels;
            m.targetController = target;
            m.bossController = boss;
            m.backgroundSpriteRenderer = background;
            m.bossExplodeMaterial = material;
        });
    }

    /// <summary>
    /// Keeps every frame time, since a percentile needs the single values, but only a running total
    /// of the bytes.
    /// </summary>
    private sealed class FrameStats
    {
        private readonly List<double> micros = new();
        private long bytes;

        public void Add(long ticks, long allocated)
        {
            // Converts stopwatch ticks to microseconds: with 10,000,000 ticks a second, 250 ticks
            // give 25 us.
            micros.Add(ticks * 1e6 / Stopwatch.Frequency);
            bytes += allocated;
        }

        public void Print(string what)
        {
            // An empty set has no average and no last element, so nothing is printed for it.
            if (micros.Count == 0) return;
            var sorted = micros.OrderBy(m => m).ToList();
            double mean = micros.Average();
            // Nearest-rank percentile: 150 frames give a rank of 149, so index 148, the second
            // slowest. The Min keeps the index inside the list.
            double p99 = sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)];
            // The frames/s figure is how many updates of mean length would fit in a second, not
            // the rate at which the bench ran.
            Console.WriteLine($"  {what,-28} frames {micros.Count,4}  update mean {mean,7:0.0} us  p99 {p99,7:0.0} us  max {sorted[^1],7:0.0} us" +
                $"  ({1e6 / mean,7:0} frames/s)  allocated {bytes / (double)micros.Count,8:0.0} B/frame");
        }
    }
}
