using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Screens;

/// <summary>
/// The game's real persistent objects (services and the four views) and its real "Home", "Character" and
/// "Loading" scenes, over a fresh preference store. "Ingame" and "Other" are light stand-ins that only mark
/// that they were built, so scene changes can be followed without a level.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    // Drawing and synthesising are deterministic and the results immutable: one set serves every test.
    private static readonly Lazy<GameContent> shared = new(() => new GameContent(new Log { WriteToConsole = false }));

    public readonly GameTestHost Test = new();
    public readonly List<int> CoinEvents = new();

    public ScreensFixture()
    {
        CoinManager.CoinsUpdated += total => CoinEvents.Add(total);
        Register(SceneNames.Home, w => HomeScene.Build(w, Content));
        Register(SceneNames.Character, w => CharacterScene.Build(w, Content));
        Register(SceneNames.Loading, LoadingScene.Build);
        Register(SceneNames.Ingame, w => w.CreateObject("IngameMarker"));
        Register("Other", w => w.CreateObject("OtherMarker"));
    }

    public static GameContent Content => shared.Value;

    public World World => Test.World;
    public ViewManager Views => ViewManager.Instance!;
    public CoinManager Wallet => ServicesManager.Instance!.CoinManager;
    public RewardCoinManager Rewards => ServicesManager.Instance!.RewardCoinManager;
    public string? Scene => World.Scenes.ActiveSceneName;

    private void Register(string name, Action<World> build) =>
        World.Scenes.Register(name, w =>
        {
            PersistentObjects.Ensure(w, Content);
            build(w);
        });

    /// <summary>Builds only the persistent objects, as the first scene would, without running a frame.</summary>
    public void BuildPersistent() => World.Build(() => PersistentObjects.Ensure(World, Content));

    public void Load(string scene) => World.Scenes.LoadImmediately(scene);

    public void Step(int frames = 1, float dt = 1f / 60f) => Test.Host.StepFrames(frames, dt);

    /// <summary>Taps the middle of a UI element and runs the frame that handles it.</summary>
    public void Tap(RectTransform rect)
    {
        UiRect r = rect.ScreenRect;
        World.Input.QueueTap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        Step();
    }

    public string StoredCoins => Test.Prefs.GetString("TOTAL_COINS_SAVE_KEY", "absent");

    public void Dispose()
    {
        Test.Dispose();
    }
}
