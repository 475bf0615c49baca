using System.Diagnostics;
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Target;

namespace KnifeWheel.Bench;

/// <summary>
/// Update cost and allocations of a busy level, headless: the wheel turning with 16 pieces, a knife sticking
/// every 0.3 s (it is parented to the wheel, the wheel bounces and the wood chips fly; every third hit also
/// sparkles a coin), 12 knives in all, then the wheel breaking.
/// </summary>
public static class BusyLevelBench
{
    private const int Knives = 12;
    private const int FramesPerThrow = 18; // 0.3 s at 60 fps

    public static void Run()
    {
        Console.WriteLine("== busy-level (headless, 16 pieces, 12 knives, a hit every 0.3 s, then the break)");
        Measure(print: false); // warm-up: JIT and the art drawn once
        Measure(print: true);
    }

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
        if (!host.StepUntil(() => IngameManager.Instance?.IngameState == IngameState.Playing, 120))
            throw new InvalidOperationException("the level never started");

        IngameManager manager = IngameManager.Instance!;
        TargetController wheel = TargetController.Instance!;
        var play = new FrameStats();
        var quiet = new FrameStats(); // frames with no hit in them: the steady cost of a turning wheel
        for (int knife = 0; knife < Knives; knife++)
        {
            for (int frame = 0; frame < FramesPerThrow; frame++)
            {
                bool hit = frame == FramesPerThrow - 1;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                host.Step();
                if (hit && knife < Knives - 1) StickKnife(manager, wheel, knife);
                long ticks = Stopwatch.GetTimestamp() - start;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                play.Add(ticks, allocated);
                if (!hit) quiet.Add(ticks, allocated);
            }
        }
        // the last knife sticks and completes the level
        StickKnife(manager, wheel, Knives - 1);
        var breaking = new FrameStats();
        for (int frame = 0; frame < 150; frame++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            breaking.Add(Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }

        if (print)
        {
            int pieces = PoolManager.Instance!.listCoinController.Count + PoolManager.Instance.listStaticKnifeController.Count + PoolManager.Instance.listObstacleController.Count;
            Console.WriteLine($"  pieces on the wheel {pieces}, knives {Knives}, effects made {EffectManager.Instance!.listHitTargetEffect.Count} chips + {EffectManager.Instance.listHitCoinEffect.Count} sparkles");
            play.Print("play, every frame");
            quiet.Print("play, frames without a hit");
            breaking.Print("wheel breaking (2.5 s)");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // What a thrown knife does when it arrives: stick at the bottom of the rim, chips, bounce, next knife.
    private static void StickKnife(IngameManager manager, TargetController wheel, int index)
    {
        DynamicKnifeController? knife = manager.CurrentShootableKnife;
        Vector3 c = wheel.Transform.Position;
        var bottom = new Vector2(c.X, c.Y - wheel.CircleCollider2D.Radius);
        if (knife != null)
        {
            knife.Transform.Position = new Vector3(bottom.X, bottom.Y - 0.5f, 0f);
            knife.Transform.SetParent(wheel.Transform, keepWorldPose: true);
        }
        EffectManager.Instance!.CreateHitTargetEffect(bottom);
        if (index % 3 == 0) EffectManager.Instance.CreateHitCoinEffect(bottom + new Vector2(0.3f, 0.2f));
        wheel.StartRoutine(wheel.CRBouncing());
        if (manager.IsOutOfKnives()) manager.CompletedLevel();
        else manager.MoveNextKnifeToReadyPosition();
    }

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
        var level = new NormalLevelConfiguration
        {
            MinLevel = 1,
            MaxLevel = int.MaxValue,
            BackgroundSprite = art.Background(2),
            MinKnifeAmount = Knives,
            MaxKnifeAmount = Knives,
            MinTargetRotatingSpeed = 90,
            MaxTargetRotatingSpeed = 180,
            MinTargetRotatingAmount = 90,
            MaxTargetRotatingAmount = 360,
            LerpTypes = new[] { LerpType.EaseInOutQuad, LerpType.EaseOutElastic, LerpType.Liner },
            CoinFrequency = 1, MinCoinAmount = 6, MaxCoinAmount = 6,
            StaticKnifeFrequency = 1, MinStaticKnifeAmount = 5, MaxStaticKnifeAmount = 5,
            ObstacleFrequency = 1, MinObstacleAmount = 5, MaxObstacleAmount = 5,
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

    private sealed class FrameStats
    {
        private readonly List<double> micros = new();
        private long bytes;

        public void Add(long ticks, long allocated)
        {
            micros.Add(ticks * 1e6 / Stopwatch.Frequency);
            bytes += allocated;
        }

        public void Print(string what)
        {
            if (micros.Count == 0) return;
            var sorted = micros.OrderBy(m => m).ToList();
            double mean = micros.Average();
            double p99 = sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)];
            Console.WriteLine($"  {what,-28} frames {micros.Count,4}  update mean {mean,7:0.0} us  p99 {p99,7:0.0} us  max {sorted[^1],7:0.0} us" +
                $"  ({1e6 / mean,7:0} frames/s)  allocated {bytes / (double)micros.Count,8:0.0} B/frame");
        }
    }
}
