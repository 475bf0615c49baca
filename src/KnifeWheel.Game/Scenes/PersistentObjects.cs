/*
 * Creates two long-lived objects in code and wires their components by setting fields in
 * AddComponent callbacks. Ensure looks at the static instance of each half and builds that half
 * when it is null, services first. Neither build hands the other a reference: the two sides find
 * each other at run time through ServicesManager.Instance and ViewManager.Instance. Within each
 * build the order of calls matters, because later steps read fields filled by earlier ones or rely
 * on their place among the canvas's children.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Audio.Synth;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Scenes;

/// <summary>
/// The two objects that outlive every scene: the service object with its managers, and the view
/// manager with the four views and, over them, the notice that progress cannot be saved for now. Every scene builder asks for them first; only the first scene makes them.
/// </summary>
public static class PersistentObjects
{
    public static void Ensure(World world, GameContent content)
    {
        // The two checks are independent, so if one instance is alive and the other is null, just
        // the null one is built.
        if (ServicesManager.Instance == null) BuildServices(world, content);
        if (ViewManager.Instance == null) BuildViews(world, content);
    }

    private static void BuildServices(World world, GameContent content)
    {
        SoundLibrary sounds = content.Sounds;
        GameObject services = world.CreateObject("Services");
        // The callback adds the sibling managers to the same object and stores them in the
        // manager's fields. PlayGamesController below copies two of those fields, so this call has
        // to come before it.
        ServicesManager manager = services.AddComponent<ServicesManager>(s =>
        {
            s.coinManager = services.AddComponent<CoinManager>();
            s.soundManager = services.AddComponent<SoundManager>(m =>
            {
                // Background gets a new SoundClip, while the lines below set the clip on objects
                // that SoundManager must already hold; a null one there would throw.
                m.background = new SoundClip(sounds.Background);
                m.button.clip = sounds.Button;
                m.throwKnife.clip = sounds.ThrowKnife;
                m.hitTarget.clip = sounds.HitTarget;
                m.hitCoin.clip = sounds.HitCoin;
                m.hitKnife.clip = sounds.HitKnife;
                m.bossExplode.clip = sounds.BossExplode;
                m.levelCompleted.clip = sounds.LevelCompleted;
                m.rewarded.clip = sounds.Rewarded;
                m.unlock.clip = sounds.Unlock;
                m.tick.clip = sounds.Tick;
                m.gameOver.clip = sounds.GameOver;
            });
            s.adManager = services.AddComponent<AdManager>(a =>
            {
                a.listRewardedAdType.Add(RewardedAdType.ADMOB);
                a.rewardTargets = new RewardedAdTargets();
                a.admobController = services.AddComponent<AdmobController>(c => c.androidRewardedAdId = content.RewardedAdUnitId);
            });
            s.dailyRewardManager = services.AddComponent<DailyRewardManager>(d => d.dailyRewardItems = content.DailyRewards);
            s.dailyRewardItemController = services.AddComponent<DailyRewardItemController>();
            s.rewardCoinManager = services.AddComponent<RewardCoinManager>();
            s.characterContainer = services.AddComponent<CharacterContainer>(c => c.characterInforControllers = CharacterScene.Templates(world, content));
        });
        services.AddComponent<PlayGamesController>(p =>
        {
            p.wallet = manager.coinManager;
            p.characters = manager.characterContainer;
            p.achievementIds = GameServicesContent.Characters(content).Select(c => c.Id).ToArray();
            // The view is looked up at each call, not captured now, because BuildViews runs after
            // this method. Until a home view exists the call does nothing.
            p.showLoadingDataCircle = () => ViewManager.Instance?.homeViewControl?.ShowLoadingDataCircle();
            p.hideLoadingDataCircle = () => ViewManager.Instance?.homeViewControl?.HideLoadingDataCircle();
        });
        services.AddComponent<SavedGameManager>();
        services.AddComponent<ProgressSaveLog>();
        services.AddComponent<UIController>();
        services.AddComponent<PlayReviewSystem>();
        services.AddComponent<ConsentManager>();
    }

    private static void BuildViews(World world, GameContent content)
    {
        GameObject views = world.CreateObject("Views");
        views.AddComponent<Canvas>(c => c.SortOrder = 0);
        views.AddComponent<RectTransform>();
        // Later children of the canvas draw over earlier ones, so the order of these builds is
        // also the drawing order.
        LoadingViewController loading = LoadingViewBuilder.Build(views, content);
        IngameViewController ingame = IngameViewBuilder.Build(views, content);
        HomeViewController home = HomeViewBuilder.Build(views, content);
        CharacterViewController character = CharacterViewBuilder.Build(views, content);
        // Over every view, so nothing can be pressed while cloud values load.
        GameObject loadingData = LoadingViewBuilder.BuildLoadingData(views, content);
        views.AddComponent<ViewManager>(v =>
        {
            v.loadingViewControl = loading;
            v.ingameViewControl = ingame;
            v.homeViewControl = home;
            v.characterViewControl = character;
            v.LoadingDataUI = loadingData;
        });
        // CharacterViewController's OnDisable parks its bars at 150 and -350, where its slide-in
        // starts. The loading-data panel is not in this list.
        foreach (IView view in new IView[] { loading, ingame, home, character }) view.GameObject.SetActive(false);
        GameServicesViewBuilder.Build(world, content);
        // Has to stay the last child added to this canvas to draw above the loading-data panel
        // too.
        SaveNoticeBuilder.Build(views, content.Art);
    }
}
