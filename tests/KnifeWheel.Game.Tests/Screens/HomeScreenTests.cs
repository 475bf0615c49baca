/*
 * Drives the home screen through whole scenes: entrance, play button, settings menu, links,
 * sharing, mute settings and the indicator for loading data. The tests share one pattern: write
 * preferences or register services, load a scene through the fixture, step some frames, then
 * compare positions, colours, logs and scene loads. The order matters, because much of this is
 * read when the screen is shown. Tap presses at a place on the screen and can be blocked by what
 * covers it, while Click calls the button directly. Frame counts assume 60 frames a second.
 */
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Screens;

public class HomeScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's
    /// preferences, wallet or scenes; Dispose ends the fixture afterwards.
    /// </summary>
    private readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up at each use, so a test that loads a scene again keeps no controller from before.
    /// </summary>
    private HomeViewController Home => f.Views.HomeViewController;

    /// <summary>
    /// Keeps the requested addresses in order, with repeats, so a test can tell three presses from
    /// one.
    /// </summary>
    private sealed class RecordingBrowser : IBrowser
    {
        public readonly List<string> Opened = new();

        public void OpenUrl(string url) => Opened.Add(url);
    }

    /// <summary>
    /// Always reports success, which takes the share button down its path with the note "copied".
    /// </summary>
    private sealed class RecordingClipboard : IClipboard
    {
        public readonly List<string> Copied = new();

        public bool TrySetText(string text)
        {
            Copied.Add(text);
            return true;
        }
    }

    // Signed out, and counts the sign-ins that ask the player.
    private sealed class AskingCounter(World world) : IGameServices
    {
        private readonly SignedOutGameServices inner = new(world.Post);
        public int Asked;

        public bool IsAuthenticated => inner.IsAuthenticated;
        public void AuthenticateSilently(Action<SignInStatus> done) => inner.AuthenticateSilently(done);

        /// <summary>
        /// The only call that is counted. The silent sign-in passes through uncounted, so Asked
        /// stays 0 until the player is really asked.
        /// </summary>
        public void SignInInteractively(Action<SignInStatus> done)
        {
            Asked++;
            inner.SignInInteractively(done);
        }

        public void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done) => inner.OpenSavedGame(name, policy, done);
        public void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done) => inner.ReadSavedGame(game, done);
        public void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done) => inner.CommitSavedGame(game, data, description, done);
        public void ReportScore(long score, string leaderboardId, Action<bool> done) => inner.ReportScore(score, leaderboardId, done);
        public void LoadPlayerScore(string leaderboardId, Action<long?> done) => inner.LoadPlayerScore(leaderboardId, done);
        public void ReportAchievementProgress(string achievementId, double percent, Action<bool> done) => inner.ReportAchievementProgress(achievementId, percent, done);
        public void IncrementAchievement(string achievementId, int steps, Action<bool> done) => inner.IncrementAchievement(achievementId, steps, done);
        public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => inner.LoadAchievements(done);
        public void ShowLeaderboard(string leaderboardId) => inner.ShowLeaderboard(leaderboardId);
        public void ShowAchievements() => inner.ShowAchievements();
    }

    /// <summary>
    /// Its presence as a service is what makes the account button appear. Opening it throws, so the
    /// test fails if the home screen goes past the platform and opens the dialog itself.
    /// </summary>
    private sealed class UnusedDialog : ISignInDialog
    {
        public void Open(SignInDialogRequest request) => throw new InvalidOperationException("the platform opens the dialog, not the home screen");
    }

    [Fact]
    public void TheAccountButtonShowsOnlyWhereASignInDialogIsAndAsksThePlatformToSignIn()
    {
        var services = new AskingCounter(f.World);
        f.World.SetService<IGameServices>(services);
        f.Load("Home");
        f.Step(40);
        Assert.False(Home.accountBtn!.ActiveInHierarchy);

        // Registered before the second load, because the screen is shown again there and can then
        // find the dialog.
        f.World.SetService<ISignInDialog>(new UnusedDialog());
        f.Load("Home");
        f.Step(60);
        Assert.True(Home.accountBtn.ActiveInHierarchy);
        // in the top bar, between the coins and the level
        UiRect account = Home.accountBtn.GetComponent<RectTransform>()!.CanvasRect;
        UiRect coins = Home.totalCoinsTxt!.GameObject.Parent!.GetComponent<RectTransform>()!.CanvasRect;
        UiRect level = Home.currentLevelTxt!.GameObject.Parent!.GetComponent<RectTransform>()!.CanvasRect;
        // Compares canvas rectangles, so the gaps hold whatever parents the elements have: right
        // of the coins' right edge, and ending before the level's left edge.
        Assert.True(account.X > coins.X + coins.Width && account.X + account.Width < level.X);
        Assert.InRange(account.Center.Y, coins.Y, coins.Y + coins.Height);

        f.Tap(Home.accountBtn.GetComponent<RectTransform>()!);
        f.Step(2);
        Assert.Equal(1, services.Asked);
    }

    /// <summary>
    /// Clicks without regard to what covers the button, then steps one frame. That frame counts in
    /// the timings of the tests that use it.
    /// </summary>
    private void Click(GameObject button)
    {
        Assert.True(button.GetComponent<Button>()!.Click(), button.Name + " did not click");
        f.Step();
    }

    /// <summary>
    /// The sound and music panels hold an on and an off button of which one is active, so this
    /// presses the visible one; Single throws if none or both are active.
    /// </summary>
    private void Click(RectTransform panel) => Click(panel.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.ActiveSelf).GameObject);

    /// <summary>
    /// The returned list goes on filling as scenes load. Call it after the first load, or that load
    /// is counted too.
    /// </summary>
    private List<(string Scene, int Frame)> FollowSceneLoads()
    {
        var loads = new List<(string, int)>();
        f.World.Scenes.SceneLoaded += name => loads.Add((name, f.World.Clock.FrameCount));
        return loads;
    }

    [Fact]
    public void TheFirstHomeComesInWithoutAFadeShowingTheSavedLevelAndCoins()
    {
        f.Test.Prefs.SetString("NORMAL_LEVEL_SAVE_KEY", "12");
        f.Load("Home");
        SoundManager sounds = ServicesManager.Instance!.SoundManager;
        // Music is started by hand so that the next frame can show that the home screen stops it.
        sounds.PlayMusic(new SoundClip(ScreensFixture.Content.Sounds.Background), 0f);
        Assert.True(AudioChannels.Of(f.World).Music.IsPlaying);
        f.Step();

        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);
        Assert.True(f.Test.Prefs.HasKey("FirstLaunch"));
        Assert.Equal(1, f.Test.Prefs.GetInt("FirstLaunch"));
        Assert.False(Home.fadeOutPanel!.GameObject.ActiveSelf);
        Assert.False(AudioChannels.Of(f.World).Music.IsPlaying);
        Assert.Equal("关卡: 12", Home.currentLevelTxt!.Value);
        Assert.True(Home.version!.GameObject.ActiveSelf);
        Assert.Equal(f.World.Runtime.Version, Home.version.Value);
        Assert.False(Home.showVersion);

        // The bottom buttons follow at 0.15, 0.45 and 0.60 s, each sliding for 0.5 s.
        f.Step(17);
        // After 18 frames, 0.3 s, the reward button is under way: it started at 0.15 s and needs
        // until 0.65 s. The character button, due at 0.45 s, has not moved.
        Assert.InRange(Home.rewardBtnTrans!.AnchoredPosition.Y, -200f, 149f);
        Assert.Equal(-200f, Home.characterBtnTrans!.AnchoredPosition.Y);
        f.Step(18);
        Assert.Equal(1f, Home.gameNameTrans!.LocalScale.X, 0.001f);
        Assert.Equal(1f, Home.playBtnTrans!.LocalScale.Y, 0.001f);
        Assert.InRange(Home.topBarViewTrans!.AnchoredPosition.Y, 0f, 0.01f);
        Assert.Equal("500", Home.totalCoinsTxt!.Value);
        // The last button starts at 0.60 s and ends at 1.10 s, frame 66; this step reaches frame
        // 76, so the whole row is at rest.
        f.Step(40);
        Assert.All(new[] { Home.rewardBtnTrans, Home.characterBtnTrans, Home.settingBtnTrans! }, b => Assert.InRange(b.AnchoredPosition.Y, 149.99f, 150f));
        // the badge says a rewarded advertisement can be offered (the persistent objects configure a network)
        Assert.True(ServicesManager.Instance!.AdManager.IsRewardedVideoAdReady());
        Assert.True(Home.warning!.ActiveSelf);

        // Coins and level change while the screen is open, and one frame later the texts must
        // follow without a new showing.
        f.Wallet.AddTotalCoins(5);
        f.Test.Prefs.SetString("NORMAL_LEVEL_SAVE_KEY", "13");
        f.Step();
        Assert.Equal("505", Home.totalCoinsTxt.Value);
        Assert.Equal("关卡: 13", Home.currentLevelTxt.Value);
    }

    /// <summary>
    /// Follows one press from click sound to level: the fade runs for 30 frames, then Loading
    /// loads, and Ingame one frame later.
    /// </summary>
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
        Assert.False(Home.version!.GameObject.ActiveSelf);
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

    /// <summary>
    /// The second press comes about 5 frames into a fade of 30, while the old screen is still
    /// there. A second scene change would show up as extra entries in the list.
    /// </summary>
    [Fact]
    public void ASecondPressDuringTheFadeStartsNoSecondSceneChange()
    {
        f.Load("Home");
        f.Step(40);
        var loads = FollowSceneLoads();
        f.Tap(Home.playBtnTrans!);
        f.Step(5);
        f.Tap(Home.playBtnTrans!);
        // Clicking directly is refused as well, so it is the button that is disabled and not just
        // the fade that covers it.
        Assert.False(Home.playBtn!.Click());
        // Waits far longer than one scene change takes, so that a second one would have time to
        // appear.
        f.Step(90);
        Assert.Equal(new[] { "Loading", "Ingame" }, loads.Select(l => l.Scene));
    }

    /// <summary>
    /// Goes to the level and back, because only a home screen that was left before fades in; the
    /// first one of a run shows no fade.
    /// </summary>
    [Fact]
    public void ComingBackHomeFadesInAndBringsEverythingInFromTheHiddenPlacesWithoutTheVersion()
    {
        f.Load("Home");
        f.Step(80);
        f.Tap(Home.playBtnTrans!);
        f.Step(40);
        Assert.Equal("Ingame", f.Scene);
        Assert.Equal(0f, Home.gameNameTrans!.LocalScale.X); // put away when the view was hidden
        Assert.Equal(250f, Home.topBarViewTrans!.AnchoredPosition.Y);
        Assert.Equal(-200f, Home.settingBtnTrans!.AnchoredPosition.Y);

        f.Views.LoadScene("Home", 0f);
        f.Step(3);
        Assert.Equal("Home", f.Scene);
        Image fade = Home.fadeOutPanel!;
        Assert.True(fade.GameObject.ActiveSelf);
        // Three frames into the fade of about 30 the screen is still almost black, and the title
        // has not begun to grow.
        Assert.InRange(fade.Color.A, 0.9f, 1f);
        Assert.Equal(0f, Home.gameNameTrans.LocalScale.X);
        // The press that led to the level disabled the button, so coming back has to enable it
        // again or the player could not play twice.
        Assert.True(Home.playBtn!.Interactable);
        Assert.False(Home.version!.GameObject.ActiveSelf);

        f.Step(31);
        Assert.False(fade.GameObject.ActiveSelf);
        // When the fade has gone the settings button is still at its hidden height, so its slide
        // is seen and not spent behind the black.
        Assert.Equal(-200f, Home.settingBtnTrans.AnchoredPosition.Y);
        f.Step(70);
        Assert.Equal(1f, Home.gameNameTrans.LocalScale.X, 0.001f);
        Assert.InRange(Home.topBarViewTrans.AnchoredPosition.Y, 0f, 0.01f);
        Assert.InRange(Home.settingBtnTrans.AnchoredPosition.Y, 149.99f, 150f);
        Assert.False(Home.version.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheWheelTurnsWithTheSelectedKnivesAndTheBackKeyQuits()
    {
        f.Test.Prefs.SetString("SELECTED_CHARACTER_SAVE_KEY", "3");
        f.Load("Home");
        f.Step();
        HomeManager manager = f.World.Roots.Single(r => r.Name == "Home").GetComponent<HomeManager>()!;
        Assert.Equal(5, manager.knivesRenders.Length);
        Assert.All(manager.knivesRenders, k => Assert.Same(ScreensFixture.Content.Art.Knife(3), k.Sprite));
        // The knives hang under the target, so turning that one transform carries them round with
        // the wheel.
        Assert.All(manager.knivesRenders, k => Assert.Same(manager.targetTrans, k.Transform.Parent));
        float before = manager.targetTrans!.LocalEulerAngles.Z;
        f.Step(30);
        // 25 degrees in 30 frames is 50 degrees a second.
        Assert.Equal(before + 25f, manager.targetTrans.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(60, f.World.Clock.TargetFrameRate);

        bool quit = false;
        f.World.QuitRequested += () => quit = true;
        f.World.Input.QueueBackDown();
        f.Step();
        // Pressing the back key alone must not quit; the request comes when the key is let go.
        Assert.False(quit);
        f.World.Input.QueueBackUp();
        f.Step();
        Assert.True(quit);
    }

    /// <summary>
    /// Stored "1" means muted and "0" audible. The visible button shows the current state, so
    /// pressing the "off" button turns the sound back on.
    /// </summary>
    [Fact]
    public void EveryShowingAppliesTheStoredMuteSettingsAndTheTogglesFlipThem()
    {
        f.Load("Home");
        f.Step(40);
        AudioChannels audio = AudioChannels.Of(f.World);
        Assert.True(Home.soundOnBtn!.ActiveSelf);
        Assert.False(Home.soundOffBtn!.ActiveSelf);

        // A cloud load writes the keys behind the sound manager's back; the next showing applies them.
        f.Test.Prefs.SetString("SOUND_SAVE_KEY", "1");
        f.Test.Prefs.SetString("MUSIC_SAVE_KEY", "1");
        // Writing the preference changes nothing yet, which proves that the mute seen after the
        // reload comes from the new showing.
        Assert.False(audio.Effects.Mute);
        f.World.Scenes.LoadScene("Home");
        f.Step(2);
        Assert.True(audio.Effects.Mute);
        Assert.True(audio.Music.Mute);
        Assert.Equal((false, true), (Home.soundOnBtn.ActiveSelf, Home.soundOffBtn.ActiveSelf));
        Assert.Equal((false, true), (Home.musicOnBtn!.ActiveSelf, Home.musicOffBtn!.ActiveSelf));

        Click(Home.soundOffBtn);
        Assert.Equal("0", f.Test.Prefs.GetString("SOUND_SAVE_KEY"));
        Assert.False(audio.Effects.Mute);
        Assert.Equal((true, false), (Home.soundOnBtn.ActiveSelf, Home.soundOffBtn.ActiveSelf));
        Click(Home.musicOffBtn);
        Assert.Equal("0", f.Test.Prefs.GetString("MUSIC_SAVE_KEY"));
        Assert.Equal((true, false), (Home.musicOnBtn.ActiveSelf, Home.musicOffBtn.ActiveSelf));
    }

    /// <summary>
    /// Each panel with its X when the menu is closed: three wait at -150 and three at 150, and all
    /// six slide to 0 when it opens.
    /// </summary>
    private (RectTransform Panel, float Closed)[] Menu => new[]
    {
        (Home.soundBtnsTrans!, -150f), (Home.musicBtnsTrans!, -150f), (Home.rateAppBtnTrans!, -150f),
        (Home.nativeShareBtnTrans!, 150f), (Home.achievementsBtnTrans!, 150f), (Home.leaderboardBtnTrans!, 150f),
    };

    /// <summary>
    /// Checks resting places only, so step until the slides have ended before calling it; the
    /// tolerance of 0.01 absorbs rounding.
    /// </summary>
    private void AssertMenu(bool open)
    {
        foreach (var (panel, closed) in Menu) Assert.Equal(open ? 0f : closed, panel.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void SettingsOpensInThreeStepsAndClosesOnTheSecondPress()
    {
        f.Load("Home");
        f.Step(80);
        // Kept to show that the slide is only sideways: the height must be the same once the menu
        // is open.
        float rowY = Home.soundBtnsTrans!.AnchoredPosition.Y;
        var click = ServicesManager.Instance!.SoundManager.button;
        AssertMenu(open: false);

        Click(Home.settingBtnTrans!.GameObject);
        // The sign holds the menu's state: -1 is open and 1 is closed, and each press flips it.
        Assert.Equal(-1, Home.settingButtonTurn);
        Assert.Equal(1, click.simultaneousPlayCount);
        // Sound moves at once, music, share and achievements 0.08 s later, rate and leaderboard 0.16 s later.
        Assert.True(Home.soundBtnsTrans.AnchoredPosition.X > -150f);
        Assert.Equal(-150f, Home.musicBtnsTrans!.AnchoredPosition.X);
        // With the frame inside Click this makes 6 frames, 0.1 s: past the 0.08 s group but before
        // the one at 0.16 s.
        f.Step(5);
        Assert.True(Home.musicBtnsTrans.AnchoredPosition.X > -150f);
        Assert.True(Home.nativeShareBtnTrans!.AnchoredPosition.X < 150f);
        Assert.True(Home.achievementsBtnTrans!.AnchoredPosition.X < 150f);
        Assert.Equal(-150f, Home.rateAppBtnTrans!.AnchoredPosition.X);
        Assert.Equal(150f, Home.leaderboardBtnTrans!.AnchoredPosition.X);
        // Now 11 frames, about 0.18 s, so the last group has started too.
        f.Step(5);
        Assert.True(Home.rateAppBtnTrans.AnchoredPosition.X > -150f);
        f.Step(40);
        AssertMenu(open: true);
        Assert.Equal(rowY, Home.soundBtnsTrans.AnchoredPosition.Y);

        Click(Home.settingBtnTrans.GameObject);
        Assert.Equal(1, Home.settingButtonTurn);
        f.Step(50);
        AssertMenu(open: false);
    }

    /// <summary>
    /// Each round opens the menu, presses one entry and waits for the menu to close. The rounds
    /// depend on each other: if one left the menu open, the next settings press would close it
    /// instead.
    /// </summary>
    [Fact]
    public void RateLeaderboardAndAchievementsInTheOpenMenuFoldItAway()
    {
        var browser = new RecordingBrowser();
        f.World.SetService<IBrowser>(browser);
        f.Load("Home");
        f.Step(80);

        Click(Home.settingBtnTrans!.GameObject);
        f.Step(40);
        Click(Home.rateAppBtnTrans!);
        Assert.Equal(new[] { ScreensFixture.Content.Links.StorePage }, browser.Opened);
        f.Step(50);
        AssertMenu(open: false);

        Click(Home.settingBtnTrans.GameObject);
        f.Step(40);
        Click(Home.leaderboardBtnTrans!);
        // The leaderboard waits about half a second: 29 frames after the press, counting the one
        // in Click, nothing is logged, and after 31 it is.
        f.Step(28);
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Message == "Not Signed in leaderboard");
        f.Step(2);
        Assert.Contains(f.World.Log.Entries, e => e.Message == "Not Signed in leaderboard");
        f.Step(20);
        AssertMenu(open: false);

        Click(Home.settingBtnTrans.GameObject);
        f.Step(40);
        Click(Home.achievementsBtnTrans!);
        // Achievements do not wait like the leaderboard; their line is in the log within 6 frames.
        f.Step(5);
        Assert.Contains(f.World.Log.Entries, e => e.Message == "Not Signed in Achievements");
        f.Step(45);
        AssertMenu(open: false);
        Assert.Equal(1, Home.settingButtonTurn);
    }

    /// <summary>
    /// All three buttons have the same object name, so they are found as a group and the count
    /// guards against a lost one.
    /// </summary>
    [Fact]
    public void TheThreeLinkButtonsOpenTheOtherGamesPage()
    {
        var browser = new RecordingBrowser();
        f.World.SetService<IBrowser>(browser);
        f.Load("Home");
        f.Step(40);
        Button[] links = Home.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.Name == "MoreGames").ToArray();
        Assert.Equal(3, links.Length);
        foreach (Button link in links) Click(link.GameObject);

        string page = ScreensFixture.Content.Links.OtherGames;
        Assert.StartsWith("https://", page);
        Assert.Equal(new[] { page, page, page }, browser.Opened);
        // These links make no click sound, unlike the play and settings buttons.
        Assert.Equal(0, ServicesManager.Instance!.SoundManager.button.simultaneousPlayCount);
    }

    /// <summary>
    /// The number in the copied line comes from the stored level, here 12.
    /// </summary>
    [Fact]
    public void ShareCopiesTheLevelLineAndSaysSoBriefly()
    {
        var clipboard = new RecordingClipboard();
        f.World.SetService<IClipboard>(clipboard);
        f.Test.Prefs.SetString("NORMAL_LEVEL_SAVE_KEY", "12");
        f.Load("Home");
        f.Step(40);

        Click(Home.nativeShareBtnTrans!);
        Assert.Equal(new[] { "我在 KnifeWheel 打到了第 12 关!" }, clipboard.Copied);
        Assert.True(Home.shareNote!.ActiveSelf);
        // The note stays for 1.5 s, 90 frames. Click used one, so it is still there at 89 and gone
        // at 91.
        f.Step(88);
        Assert.True(Home.shareNote.ActiveSelf);
        f.Step(2);
        Assert.False(Home.shareNote.ActiveSelf);
    }

    /// <summary>
    /// No clipboard service is registered here, so the note must stay hidden rather than claim a
    /// copy that did not happen; a warning is logged instead.
    /// </summary>
    [Fact]
    public void ShareWithoutAClipboardLogsAndShowsNothing()
    {
        f.Load("Home");
        f.Step(40);
        Click(Home.nativeShareBtnTrans!);
        Assert.False(Home.shareNote!.ActiveSelf);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("clipboard"));
    }

    /// <summary>
    /// Hiding an indicator normally ends in a reload of Home, so calling it with none shown must
    /// not throw the player back into a new scene.
    /// </summary>
    [Fact]
    public void HidingTheLoadingDataIndicatorWhenItIsNotShownLoadsNothing()
    {
        f.Load("Home");
        f.Step(10);
        var loads = FollowSceneLoads();
        Home.HideLoadingDataCircle();
        f.Step(5);
        Assert.Empty(loads);
        Assert.False(f.Views.LoadingDataUI!.ActiveSelf);
        Assert.Equal("Home", f.Scene);
    }

    [Fact]
    public void TheLoadingDataIndicatorHidesItselfAfterTwelveSecondsAndRebuildsHomeDirectly()
    {
        f.Load("Home");
        f.Step(10);
        var loads = FollowSceneLoads();
        Home.ShowLoadingDataCircle();
        GameObject indicator = f.Views.LoadingDataUI!;
        Assert.True(indicator.ActiveInHierarchy);
        // It covers the screen: play cannot be pressed under it.
        f.Tap(Home.playBtnTrans!);
        Assert.False(Home.fadeOutPanel!.GameObject.ActiveSelf);

        // Stops just short of the 12 s limit, and the 8 frames below, about 0.13 s, carry it past.
        f.Test.Host.StepSeconds(11.9f);
        Assert.True(indicator.ActiveSelf);
        Assert.Empty(loads);
        f.Step(8);
        Assert.False(indicator.ActiveSelf);
        // Home is the only load, with no Loading scene in between.
        Assert.Equal(new[] { "Home" }, loads.Select(l => l.Scene));
        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);
    }

    [Fact]
    public void DuringALevelTheLoadingDataIndicatorIsNotShownSoItCannotCoverThePlay()
    {
        f.Load("Ingame");
        f.Step(10);
        var loads = FollowSceneLoads();
        Home.ShowLoadingDataCircle();
        Assert.False(f.Views.LoadingDataUI!.ActiveSelf);
        // Waits beyond the 12 s limit, so a timer started in spite of the hidden indicator would
        // reload Home and end the level.
        f.Test.Host.StepSeconds(13f);
        Assert.Empty(loads);
        Assert.Equal("Ingame", f.Scene);
    }
}
