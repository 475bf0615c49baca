using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Persistence;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Ingame;

/// <summary>The persistent objects plus an "Ingame" scene with small hand-made tables.</summary>
internal sealed class IngameFixture : IDisposable
{
    public readonly GameTestHost Test;
    public readonly List<IngameState> States = new();
    public readonly List<int> Levels = new();

    public IngameFixture(int seed = 12345)
    {
        Test = new GameTestHost(seed);
        IngameManager.IngameStateChanged += s => States.Add(s);
        IngameManager.LevelUpdated += l => Levels.Add(l);
        BuildPersistent();
        World.Scenes.Register("Ingame", BuildIngame);
    }

    public World World => Test.World;
    public GameContent Content => content ??= new GameContent(World.Log);
    private GameContent? content;
    public IngameManager Manager => IngameManager.Instance!;
    public AdManager Ads => ServicesManager.Instance!.AdManager;

    public IngameViewController View => ViewManager.Instance!.IngameViewController;
    public PlayingViewController Playing => View.playingViewControl!;
    public ReviveViewController Revive => View.reviveViewControl!;
    public EndGameViewController EndGame => View.endGameViewControl!;
    public CoinManager Wallet => ServicesManager.Instance!.CoinManager;

    /// <summary>Frames from the first frame to the end of the 0.5 s fade-in, when play starts.</summary>
    public const int FadeFrames = 30;

    /// <summary>Loads the scene and runs until the fade-in has started play.</summary>
    public void StartPlaying()
    {
        Start();
        Test.Step(FadeFrames);
        Assert.Equal(IngameState.Playing, Manager.IngameState);
    }

    /// <summary>Applied to the in-game controller before it wakes (testing levels, tables).</summary>
    public Action<IngameManager>? Configure;

    public List<NormalLevelConfiguration> NormalTable = new()
    {
        new() { MinLevel = 1, MaxLevel = 3, MinKnifeAmount = 4, MaxKnifeAmount = 4, LerpTypes = new[] { LerpType.Liner }, CoinFrequency = 0, StaticKnifeFrequency = 0, ObstacleFrequency = 0 },
        new() { MinLevel = 3, MaxLevel = 50, MinKnifeAmount = 3, MaxKnifeAmount = 6, LerpTypes = new[] { LerpType.EaseInQuad }, CoinFrequency = 1, MinCoinAmount = 2, MaxCoinAmount = 3 },
        new() { MinLevel = 50, MaxLevel = int.MaxValue, MinKnifeAmount = 7, MaxKnifeAmount = 7, LerpTypes = new[] { LerpType.Liner } },
    };

    /// <summary>Boss records for 5, 10, ... up to the given last level.</summary>
    public List<BossLevelConfiguration> BossTable(int lastLevel)
    {
        var table = new List<BossLevelConfiguration>();
        for (int level = 5; level <= lastLevel; level += 5)
        {
            table.Add(new BossLevelConfiguration { TargetNormalLevel = level, BossName = "boss" + level, KnifeAmount = 5 + level % 3, LerpTypes = new[] { LerpType.Liner }, CoinAmount = 1 });
        }
        return table;
    }

    public int BossLast = 200;

    /// <summary>The level music: eight silent seconds.</summary>
    public static readonly KnifeWheel.Engine.Assets.AudioClip Music = new("music", 1000, 1, new float[8000]);

    /// <summary>Fragments of the normal wheel; null uses the art's own.</summary>
    public IReadOnlyList<ArtPiece>? TargetFragments { get; set; }

    public Material? ExplodeMaterial { get; private set; }

    /// <summary>Builds the thrown knife from the game's own template instead of a bare one.</summary>
    public bool RealKnife { get; set; }

    private void BuildPersistent()
    {
        World.Build(() =>
        {
            GameObject services = World.CreateObject("Services");
            services.AddComponent<ServicesManager>(s =>
            {
                s.coinManager = services.AddComponent<CoinManager>();
                // Level music, so the music steps of the level take effect (the clip is silent).
                s.soundManager = services.AddComponent<SoundManager>(m => m.background = new SoundClip(Music));
                s.adManager = services.AddComponent<AdManager>(a =>
                {
                    a.rewardTargets = new RewardedAdTargets();
                    a.admobController = services.AddComponent<AdmobController>(c => c.androidRewardedAdId = "test-rewarded-unit");
                });
                s.dailyRewardManager = services.AddComponent<DailyRewardManager>();
                s.dailyRewardItemController = services.AddComponent<DailyRewardItemController>();
                s.rewardCoinManager = services.AddComponent<RewardCoinManager>();
                s.characterContainer = services.AddComponent<CharacterContainer>();
            });
            services.AddComponent<SavedGameManager>();
            services.AddComponent<ProgressSaveLog>();
            services.AddComponent<UIController>();
            services.AddComponent<PlayReviewSystem>();

            // The real in-game view, as the game builds it.
            GameObject views = World.CreateObject("Views");
            views.AddComponent<Canvas>();
            views.AddComponent<RectTransform>();
            IngameViewController ingameViewController = IngameViewBuilder.Build(views, Content);
            CharacterViewController characterView = views.CreateChild("CharacterView").AddComponent<CharacterViewController>();
            views.AddComponent<ViewManager>(v =>
            {
                v.ingameViewControl = ingameViewController;
                v.characterViewControl = characterView;
            });
            ingameViewController.GameObject.SetActive(false);
        });
    }

    private void BuildIngame(World world)
    {
        DynamicKnifeController knife;
        if (RealKnife)
        {
            knife = PieceTemplates.Knife(world, GameArt.Shared);
        }
        else
        {
            GameObject knifeTemplate = world.CreateTemplate("Knife");
            knifeTemplate.Tag = "Finish";
            knife = knifeTemplate.AddComponent<DynamicKnifeController>();
        }

        // The scene's real wheels, pools and effects; only the thrown knife is a bare template.
        GameArt art = GameArt.Shared;
        IngameScene.BuildPools(world, art, knife);
        IngameScene.BuildEffects(world, art);
        var target = IngameScene.BuildTarget(world, art, TargetFragments);
        ExplodeMaterial = new Material("BossExplode", art.BossParticle(1).Texture);
        var boss = IngameScene.BuildBoss(world, art, ExplodeMaterial);

        world.CreateObject("Ingame").AddComponent<IngameManager>(m =>
        {
            m.listNormalLevelConfig = NormalTable;
            m.listBossLevelConfig = BossTable(BossLast);
            m.targetController = target;
            m.bossController = boss;
            m.bossExplodeMaterial = ExplodeMaterial;
            m.bossTextures = Enumerable.Range(1, GameArt.BossCount).Select(i => art.BossParticle(i).Texture).ToList();
            Configure?.Invoke(m);
        });
    }

    /// <summary>Loads the scene and runs its first frame (the level is built in it).</summary>
    public void Start()
    {
        Test.Host.Start("Ingame");
        Test.Step();
    }

    /// <summary>A review platform that is offered but whose store cannot be reached: every request logs its failure.</summary>
    public void OfferReviews() => World.SetService<IReview>(new UnreachableStoreReview());

    private sealed class UnreachableStoreReview : IReview
    {
        public bool IsAvailable => true;

        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            var op = new ReviewOperation<ReviewInfo>();
            op.Finish(ReviewErrorCode.PlayStoreNotFound, null);
            return op;
        }

        public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info) => throw new InvalidOperationException("no review flow was obtained");
    }

    public void Tap()
    {
        World.Input.QueueTap(new System.Numerics.Vector2(270, 480));
        Test.Step();
    }

    private CloudStore? cloud;
    private LocalGameServicesPlatform? gameServices;

    /// <summary>Signs the player in to game services of a fresh folder, so completed levels reach its leaderboard.</summary>
    public CloudStore SignIn()
    {
        cloud = new CloudStore();
        gameServices = new LocalGameServicesPlatform(World, cloud.Folder, CloudStore.Configuration, new GameServicesSettings { Latency = TimeSpan.Zero });
        World.SetService<IGameServices>(gameServices);
        gameServices.AuthenticateSilently(_ => { });
        RealTime.StepUntil(Test.Host, "signed in", () => gameServices.IsAuthenticated);
        return cloud;
    }

    public void Dispose()
    {
        Test.Dispose();
        gameServices?.Dispose();
        cloud?.Dispose();
    }
}
