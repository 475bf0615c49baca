using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Physics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Target;

/// <summary>
/// The real in-game controller and knife templates over a still wheel (a wheel object with a circle
/// collider at the scene's wheel position), with pieces attached to it by hand.
/// </summary>
internal sealed class WheelFixture : IDisposable
{
    public readonly GameTestHost Test;
    public readonly List<IngameState> States = new();

    public WheelFixture(int knives = 3, int level = 1)
    {
        KnifeCount = knives;
        Level = level;
        Test = new GameTestHost();
        IngameManager.IngameStateChanged += s => States.Add(s);
        BuildPersistent();
        World.Scenes.Register("Ingame", BuildIngame);
    }

    public int KnifeCount { get; }
    public int Level { get; }

    /// <summary>Applied to the thrown-knife template before the pool clones it.</summary>
    public Action<DynamicKnifeController>? ConfigureKnife;

    /// <summary>Where both wheels stand.</summary>
    public Vector3 WheelPosition = IngameScene.WheelPosition;

    public World World => Test.World;
    public IngameManager Manager => IngameManager.Instance!;
    public SoundManager Sounds => ServicesManager.Instance!.soundManager!;
    public AdManager Ads => ServicesManager.Instance!.adManager!;
    public int Wallet => ServicesManager.Instance!.coinManager!.TotalCoins;
    public Camera Camera => Camera.Main(World);

    public StaticKnifeController StaticKnifeTemplate = null!;
    public ObstacleController ObstacleTemplate = null!;
    public CoinController CoinTemplate = null!;
    public TargetController TargetWheel = null!;
    public BossController BossWheel = null!;

    /// <summary>The wheel the level plays on.</summary>
    public Component Wheel => Manager.LevelType == LevelType.BOSS_LEVEL ? BossWheel : TargetWheel;

    public float Radius => GameArt.WheelRadius;

    public Vector2 WheelCentre => new(Wheel.Transform.Position.X, Wheel.Transform.Position.Y);

    /// <summary>Lowest point of the rim, where knives stick.</summary>
    public Vector2 LowestRimPoint => WheelCentre - new Vector2(0f, Radius);

    private void BuildPersistent()
    {
        // One-second clips, so a play stays counted for 0.7 s and a test can see it happened.
        var second = new AudioClip("test", 100, 1, new float[100]);
        World.Build(() =>
        {
            GameObject services = World.CreateObject("Services");
            services.AddComponent<ServicesManager>(s =>
            {
                s.coinManager = services.AddComponent<CoinManager>();
                s.soundManager = services.AddComponent<SoundManager>(m =>
                {
                    m.hitTarget.clip = second;
                    m.hitKnife.clip = second;
                    m.hitCoin.clip = second;
                });
                s.adManager = services.AddComponent<AdManager>();
            });
        });
    }

    private void BuildIngame(World world)
    {
        DynamicKnifeController knife = PieceTemplates.Knife(world, GameArt.Shared);
        ConfigureKnife?.Invoke(knife);
        StaticKnifeTemplate = PieceTemplates.StaticKnife(world, GameArt.Shared);
        ObstacleTemplate = PieceTemplates.Obstacle(world, GameArt.Shared);
        CoinTemplate = PieceTemplates.Coin(world, GameArt.Shared);

        world.CreateObject("Pools").AddComponent<PoolManager>(p =>
        {
            p.dynamicKnifeControllerTemplate = knife;
            p.staticKnifeControllerTemplate = StaticKnifeTemplate;
            p.obstacleControllerTemplate = ObstacleTemplate;
            p.coinControllerTemplate = CoinTemplate;
        });

        TargetWheel = MakeWheel<TargetController>(world, "Target", (w, c) => w.circleCollider2D = c);
        BossWheel = MakeWheel<BossController>(world, "Boss", (w, c) => w.circleCollider2D = c);

        var lerp = new[] { LerpType.Liner };
        world.CreateObject("Ingame").AddComponent<IngameManager>(m =>
        {
            m.testingNormalLevel = Level;
            m.listNormalLevelConfig = new()
            {
                // Speed 0: every segment lasts no time, so the wheel holds still unless a test turns it.
                new() { MinLevel = 1, MaxLevel = 1000, MinKnifeAmount = KnifeCount, MaxKnifeAmount = KnifeCount, MinTargetRotatingSpeed = 0, MaxTargetRotatingSpeed = 0, LerpTypes = lerp, CoinFrequency = 0, StaticKnifeFrequency = 0, ObstacleFrequency = 0 },
            };
            m.listBossLevelConfig = new()
            {
                new() { TargetNormalLevel = 5, BossName = "boss", KnifeAmount = KnifeCount, MinRotatingSpeed = 0, MaxRotatingSpeed = 0, LerpTypes = lerp },
            };
            m.targetController = TargetWheel;
            m.bossController = BossWheel;
        });
    }

    private T MakeWheel<T>(World world, string name, Action<T, CircleCollider2D> link) where T : Component, new()
    {
        GameObject wheel = world.CreateObject(name);
        wheel.Transform.Position = WheelPosition;
        CircleCollider2D rim = wheel.AddComponent<CircleCollider2D>(c => c.Radius = GameArt.WheelRadius);
        return wheel.AddComponent<T>(w => link(w, rim));
    }

    /// <summary>Loads the scene and runs its first frame, in which the level is built.</summary>
    public void Start()
    {
        World.Scenes.LoadImmediately("Ingame");
        Test.Step();
    }

    /// <summary>Starts play and steps until the first knife is ready.</summary>
    public void Play()
    {
        Manager.PlayingGame();
        Test.Host.StepUntil("knife ready to shoot", () => Manager.CurrentShootableKnife?.IsReadyToShoot == true, 60);
    }

    /// <summary>Puts a piece on the rim the way the wheel does: at the angle (counter-clockwise from up), facing outward.</summary>
    public T Attach<T>(T template, float angle) where T : Component
    {
        GameObject piece = World.Instantiate(template.GameObject, Vector3.Zero);
        piece.SetActive(false);
        float a = angle * MathF.PI / 180f;
        Vector2 p = WheelCentre + Radius * new Vector2(-MathF.Sin(a), MathF.Cos(a));
        piece.Transform.Position = new Vector3(p, 0f);
        piece.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        piece.Transform.SetParent(Wheel.Transform, keepWorldPose: true);
        piece.SetActive(true);
        return piece.GetComponent<T>()!;
    }

    /// <summary>Taps once (one frame) and returns the knife that was ready.</summary>
    public DynamicKnifeController Throw()
    {
        DynamicKnifeController knife = Manager.CurrentShootableKnife!;
        Assert.True(knife.IsReadyToShoot);
        World.Input.QueueTap(new Vector2(270, 480));
        Test.Step();
        return knife;
    }

    /// <summary>Throws and steps until the knife sits in the wheel.</summary>
    public DynamicKnifeController ThrowAndStick()
    {
        DynamicKnifeController knife = Throw();
        Test.Host.StepUntil("thrown knife stuck in the wheel", () => knife.GameObject.Parent == Wheel.GameObject, 30);
        return knife;
    }

    /// <summary>Turns the (otherwise still) wheel, so that the next knife finds a free bottom point.</summary>
    public void TurnWheel(float degrees)
    {
        Transform t = Wheel.Transform;
        t.EulerAngles = t.EulerAngles with { Z = t.EulerAngles.Z + degrees };
    }

    public Vector3 Viewport(Component c) => Camera.WorldToViewportPoint(c.Transform.Position);

    public bool IsBeyondMargin(Component c)
    {
        Vector3 v = Viewport(c);
        return v.X <= -0.1f || v.X >= 1.1f || v.Y <= -0.1f || v.Y >= 1.1f;
    }

    public void Dispose()
    {
        Test.Dispose();
    }
}
