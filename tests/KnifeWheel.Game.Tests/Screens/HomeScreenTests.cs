using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Screens;

public class HomeScreenTests : IDisposable
{
    private readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    private HomeViewController Home => f.Views.HomeViewController;

    [Fact]
    public void TheFirstHomeComesInWithoutAFadeShowingTheSavedLevelAndCoins()
    {
        f.Test.Prefs.SetString("NORMAL_LEVEL_SAVE_KEY", "12");
        f.Load("Home");
        SoundManager sounds = ServicesManager.Instance!.SoundManager;
        sounds.PlayMusic(new SoundClip(ScreensFixture.Content.Sounds.Background), 0f);
        Assert.True(AudioChannels.Of(f.World).Music.IsPlaying);
        f.Step();

        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);
        Assert.True(f.Test.Prefs.HasKey("FirstLaunch"));
        Assert.Equal(1, f.Test.Prefs.GetInt("FirstLaunch"));
        Assert.False(Home.fadeOutPanel!.GameObject.ActiveSelf);
        Assert.False(AudioChannels.Of(f.World).Music.IsPlaying);
        Assert.Equal("关卡: 12", Home.currentLevelTxt!.Value);
        Assert.Equal("500", Home.totalCoinsTxt!.Value);

        f.Step(35);
        Assert.Equal(1f, Home.gameNameTrans!.LocalScale.X, 0.001f);
        Assert.Equal(1f, Home.playBtnTrans!.LocalScale.Y, 0.001f);
        Assert.InRange(Home.topBarViewTrans!.AnchoredPosition.Y, 0f, 0.01f);

        f.Wallet.AddTotalCoins(5);
        f.Test.Prefs.SetString("NORMAL_LEVEL_SAVE_KEY", "13");
        f.Step();
        Assert.Equal("505", Home.totalCoinsTxt.Value);
        Assert.Equal("关卡: 13", Home.currentLevelTxt.Value);
    }

    private List<(string Scene, int Frame)> FollowSceneLoads()
    {
        var loads = new List<(string, int)>();
        f.World.Scenes.SceneLoaded += name => loads.Add((name, f.World.Clock.FrameCount));
        return loads;
    }

    [Fact]
    public void PlayFadesToBlackAndLoadsIngameThroughLoading()
    {
        f.Load("Home");
        f.Step(40);
        var loads = FollowSceneLoads();
        var click = ServicesManager.Instance!.SoundManager.button;

        f.Tap(Home.playBtnTrans!);
        int tapFrame = f.World.Clock.FrameCount;
        Assert.Equal(1, click.simultaneousPlayCount);
        Image fade = Home.fadeOutPanel!;
        Assert.True(fade.GameObject.ActiveSelf);
        f.Step(10);
        Assert.InRange(fade.Color.A, 0.3f, 0.4f); // linear: 11 frames of 30
        Assert.Equal((0f, 0f, 0f), (fade.Color.R, fade.Color.G, fade.Color.B));

        f.Step(60);
        Assert.Equal(new[] { "Loading", "Ingame" }, loads.Select(l => l.Scene));
        Assert.InRange(loads[0].Frame - tapFrame, 30, 32); // the 0.5 s fade, then the next frame
        Assert.Equal(loads[0].Frame + 1, loads[1].Frame);
        Assert.Equal(ViewType.LOADING_VIEW, f.Views.ActiveViewType);
        Assert.False(Home.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondPressDuringTheFadeStartsNoSecondSceneChange()
    {
        f.Load("Home");
        f.Step(40);
        var loads = FollowSceneLoads();
        f.Tap(Home.playBtnTrans!);
        f.Step(5);
        f.Tap(Home.playBtnTrans!);
        Assert.False(Home.playBtn!.Click());
        f.Step(90);
        Assert.Equal(new[] { "Loading", "Ingame" }, loads.Select(l => l.Scene));
    }

    [Fact]
    public void ComingBackHomeFadesInAndBringsTheTitleInFromScaleZero()
    {
        f.Load("Home");
        f.Step(40);
        f.Tap(Home.playBtnTrans!);
        f.Step(40);
        Assert.Equal("Ingame", f.Scene);
        Assert.Equal(0f, Home.gameNameTrans!.LocalScale.X); // put away when the view was hidden
        Assert.Equal(250f, Home.topBarViewTrans!.AnchoredPosition.Y);

        f.Views.LoadScene("Home", 0f);
        f.Step(3);
        Assert.Equal("Home", f.Scene);
        Image fade = Home.fadeOutPanel!;
        Assert.True(fade.GameObject.ActiveSelf);
        Assert.InRange(fade.Color.A, 0.9f, 1f);
        Assert.Equal(0f, Home.gameNameTrans.LocalScale.X);
        Assert.True(Home.playBtn!.Interactable);

        f.Step(31);
        Assert.False(fade.GameObject.ActiveSelf);
        f.Step(32);
        Assert.Equal(1f, Home.gameNameTrans.LocalScale.X, 0.001f);
        Assert.InRange(Home.topBarViewTrans.AnchoredPosition.Y, 0f, 0.01f);
    }

    [Fact]
    public void TheDecorationTurnsAndTheBackKeyQuits()
    {
        f.Load("Home");
        f.Step();
        HomeManager manager = f.World.Roots.Single(r => r.Name == "Home").GetComponent<HomeManager>()!;
        float before = manager.targetTrans!.LocalEulerAngles.Z;
        f.Step(30);
        Assert.Equal(before + 25f, manager.targetTrans.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(60, f.World.Clock.TargetFrameRate);

        bool quit = false;
        f.World.QuitRequested += () => quit = true;
        f.World.Input.QueueBackDown();
        f.Step();
        Assert.False(quit);
        f.World.Input.QueueBackUp();
        f.Step();
        Assert.True(quit);
    }
}
