/*
 * Checks the screen that follows a level: its different looks after a win and a loss, its entrance
 * animation and its buttons, and also the class that opens web links. The screen tests start from
 * Ended, which plays a level, finishes it and waits until the screen is up. From there a step
 * moves the game on by one frame, so timing is checked by counting frames at 60 a second. Buttons
 * are found by object name and clicked directly. The link test builds its own log and needs no
 * level.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Tests.Ingame;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Game.Tests.Screens;

public class EndGameViewTests
{
    private const int EndGameFrames = 45; // 0.75 s after the level ends

    /// <summary>
    /// Stands in for the browser, so a press leaves its address in Opened, in call order, and no
    /// page opens.
    /// </summary>
    private sealed class RecordingBrowser : IBrowser
    {
        public readonly List<string> Opened = new();

        public void OpenUrl(string url) => Opened.Add(url);
    }

    /// <summary>
    /// Plays the given level and ends it by a win or a loss. The returned fixture belongs to the
    /// caller, which disposes it.
    /// </summary>
    private static IngameFixture Ended(bool completed, int level = 12)
    {
        var f = new IngameFixture();
        // Handed over before StartPlaying so that the manager already plays this level; the
        // default 12 comes back in the caption "关卡: 12".
        f.Configure = m => m.testingNormalLevel = level;
        f.StartPlaying();
        if (completed) f.Manager.CompletedLevel();
        else f.Manager.GameOver();
        // After these 45 frames the screen has only just appeared, so tests can still see the
        // first frame of its fade.
        f.Test.Step(EndGameFrames);
        Assert.True(f.EndGame.GameObject.ActiveInHierarchy);
        return f;
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails the test that looks for it.
    /// </summary>
    private static Button Find(EndGameViewController view, string name) =>
        view.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);

    [Fact]
    public void AfterACompletedLevelOnlyTheFadeShows()
    {
        using IngameFixture f = Ended(completed: true);
        EndGameViewController e = f.EndGame;
        Assert.False(e.blackPanel!.GameObject.ActiveSelf);
        // Compares everything drawn under the screen with a list of one, so a stray caption or
        // button behind the fade would fail here.
        Assert.Equal(new Graphic[] { e.fadeOutPanel! }, Drawn.Under(e.GameObject));
        // The fade gains 1/30 a frame and has run once by now; 29 more frames make 30/30, fully
        // opaque.
        Assert.Equal(1f / 30f, e.fadeOutPanel!.Color.A, 4);
        Assert.Equal(200f, e.topBarTrans!.AnchoredPosition.Y);

        f.Test.Step(29);
        Assert.Equal(1f, e.fadeOutPanel.Color.A, 3);
        // Alpha is levelled to 1 on the actual colour because only red, green and blue are
        // compared here.
        Assert.Equal(IngameViewBuilder.FadeColor, e.fadeOutPanel.Color with { A = 1f });
        Assert.False(Find(e, "ReplayButton").Click()); // nothing to press under the fade
    }

    /// <summary>
    /// Uses the default level 12, so the caption proves that the lost level is shown and not the
    /// next one.
    /// </summary>
    [Fact]
    public void GameOverShowsTheLostLevelCaptionAndFollowingCoinTotal()
    {
        using IngameFixture f = Ended(completed: false);
        EndGameViewController e = f.EndGame;
        Assert.True(e.blackPanel!.GameObject.ActiveInHierarchy);
        Assert.False(e.fadeOutPanel!.GameObject.ActiveSelf);
        Assert.Equal("关卡: 12", e.currentLevelTxt!.Value);
        List<string> texts = Drawn.Texts(e.GameObject);
        foreach (string t in new[] { "关卡: 12", "关卡失败", "重玩", "排行榜", "成就", "角色", "主页", "更多游戏" }) Assert.Contains(t, texts);

        f.Wallet.TotalCoins = 777; // written behind the wallet's back: the screen still follows it
        f.Test.Step();
        Assert.Equal("777", e.totalCoinsTxt!.Value);
        // Taking 7 from 777 must give 770, which shows that the wallet also works from the value
        // written directly.
        f.Wallet.RemoveTotalCoins(7);
        f.Test.Step();
        Assert.Equal("770", e.totalCoinsTxt.Value);
    }

    // The row rises leaderboard, share, characters, home, 0.15 s (9 frames) apart, and the same at a second showing.
    [Fact]
    public void GameOverRaisesTheBottomRowOneIntervalApartAtEveryShowing()
    {
        using IngameFixture f = Ended(completed: false);
        EndGameViewController e = f.EndGame;
        RectTransform[] row = { e.inGameLeaderboardBtnTrans!, e.shareBtnTrans!, e.characterBtnTrans!, e.homeBtnTrans! };

        // Steps 75 frames and notes for each button the first frame in which it stands above its
        // hidden height; 0 means it has not moved. The last button starts at frame 36, which
        // leaves 39 frames to reach the final height checked at the end.
        int[] RiseFrames()
        {
            var rose = new int[row.Length];
            for (int frame = 1; frame <= 75; frame++)
            {
                f.Test.Step();
                for (int i = 0; i < row.Length; i++)
                {
                    // The test for 0 keeps the first frame only; without it, later frames of the
                    // same slide would overwrite the number.
                    if (rose[i] == 0 && row[i].AnchoredPosition.Y > EndGameViewController.BottomButtonHiddenY) rose[i] = frame;
                }
            }
            Assert.All(row, r => Assert.Equal(EndGameViewController.BottomButtonShownY, r.AnchoredPosition.Y, 0.01f));
            return rose;
        }

        // Ended has already used up part of the first entrance, so the screen is hidden and shown
        // again to count from a known start. Hiding also puts the row back down, which the second
        // count relies on.
        e.GameObject.SetActive(false);
        e.GameObject.SetActive(true);
        e.OnShow();
        int[] first = RiseFrames();
        e.GameObject.SetActive(false);
        e.GameObject.SetActive(true);
        e.OnShow();
        int[] again = RiseFrames();

        // At 60 frames a second 0.15 s is 9 frames, so the four buttons start at 9, 18, 27 and 36.
        Assert.Equal(new[] { 9, 18, 27, 36 }, first);
        Assert.Equal(first, again);
    }

    [Fact]
    public void HidingPutsEveryAnimatedElementAtRest()
    {
        using IngameFixture f = Ended(completed: false);
        EndGameViewController e = f.EndGame;
        // Kept in the same order as the bottom array below, since the two are compared by index:
        // hiding may change a button's height but not its column.
        float[] xs = { e.shareBtnTrans!.AnchoredPosition.X, e.characterBtnTrans!.AnchoredPosition.X, e.inGameLeaderboardBtnTrans!.AnchoredPosition.X, e.homeBtnTrans!.AnchoredPosition.X };
        // Moves the top bar and the replay button to their shown state first, so that the rest
        // values found later must come from hiding.
        e.topBarTrans!.AnchoredPosition = new(0f, 0f);
        e.replayBtnTrans!.LocalScale = System.Numerics.Vector3.One;
        e.GameObject.SetActive(false);
        Assert.Equal(200f, e.topBarTrans.AnchoredPosition.Y);
        Assert.Equal(System.Numerics.Vector3.Zero, e.replayBtnTrans.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, e.levelFailedTextTrans!.LocalScale);
        RectTransform[] bottom = { e.shareBtnTrans, e.characterBtnTrans, e.inGameLeaderboardBtnTrans, e.homeBtnTrans };
        for (int i = 0; i < bottom.Length; i++)
        {
            Assert.Equal(-200f, bottom[i].AnchoredPosition.Y);
            Assert.Equal(xs[i], bottom[i].AnchoredPosition.X);
        }
    }

    /// <summary>
    /// The click itself already draws the first 1/30, so 14 more frames give 15/30 = 0.5 and
    /// another 15 give 30/30.
    /// </summary>
    [Fact]
    public void ReplayFadesOutOnceEvenWhenTappedTwice()
    {
        using IngameFixture f = Ended(completed: false);
        EndGameViewController e = f.EndGame;
        Assert.True(Find(e, "ReplayButton").Click());
        Assert.True(e.fadeOutPanel!.GameObject.ActiveInHierarchy);
        Assert.Equal(1f / 30f, e.fadeOutPanel.Color.A, 4);
        f.Test.Step(14);
        float half = e.fadeOutPanel.Color.A;
        Assert.Equal(0.5f, half, 3);
        e.PlayBtn(); // a second tap does not start the fade over
        Assert.Equal(half, e.fadeOutPanel.Color.A);
        f.Test.Step(15);
        Assert.Equal(1f, e.fadeOutPanel.Color.A, 3);
    }

    /// <summary>
    /// The player is signed out here, so the two service buttons can be recognised by the log lines
    /// they leave.
    /// </summary>
    [Fact]
    public void ServiceButtonsCallTheFacadeAndMoreGamesOpensTheLinkWithoutAScene()
    {
        using IngameFixture f = Ended(completed: false);
        EndGameViewController e = f.EndGame;
        var browser = new RecordingBrowser();
        e.browser = browser;

        Assert.True(Find(e, "LeaderboardButton").Click());
        Assert.True(f.World.Log.Contains(LogLevel.Info, "Not Signed in leaderboard"));
        Assert.True(Find(e, "AchievementsButton").Click());
        Assert.True(f.World.Log.Contains(LogLevel.Info, "Not Signed in Achievements"));
        Assert.True(Find(e, "MoreGamesButton").Click());
        Assert.Equal(new[] { e.moreGamesUrl }, browser.Opened);
        // No fade and an unchanged game state show that none of the three presses began a scene
        // change.
        Assert.False(e.fadeOutPanel!.GameObject.ActiveSelf);
        Assert.Equal(IngameState.GameOver, f.Manager.IngameState);
    }

    /// <summary>
    /// The setting is stored as text, where "1" means muted; the icon must follow it both ways.
    /// </summary>
    [Fact]
    public void SoundButtonTogglesTheEffectsAndShowsTheSetting()
    {
        using IngameFixture f = Ended(completed: false);
        EndGameViewController e = f.EndGame;
        Assert.Same(GameArt.Shared.Icon(IconKind.SoundOn), e.soundIcon!.Sprite);
        Assert.True(Find(e, "SoundButton").Click());
        Assert.Equal("1", f.Test.Prefs.GetString(PrefKeys.Sound));
        Assert.Same(GameArt.Shared.Icon(IconKind.SoundOff), e.soundIcon.Sprite);
        Assert.True(Find(e, "SoundButton").Click());
        Assert.Same(GameArt.Shared.Icon(IconKind.SoundOn), e.soundIcon.Sprite);
    }

    /// <summary>
    /// Only http and https addresses may reach the opener. A refused address leaves a warning, and
    /// without an opener an accepted one leaves just an info line.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/dev?id=1", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://x.example/a; rm -rf ~", true)] // handed over parsed, never to a shell
    [InlineData("not a link", false)]
    public void BrowserOpensOnlyWebLinks(string url, bool opened)
    {
        var log = new Log { WriteToConsole = false };
        var seen = new List<Uri>();
        new LoggingBrowser(log, seen.Add).OpenUrl(url);
        // Checks the count too: an accepted link is passed on exactly once.
        Assert.Equal(opened, seen.Count == 1);
        if (!opened) Assert.Contains(log.Entries, entry => entry.Level == LogLevel.Warning);

        var quiet = new Log { WriteToConsole = false };
        new LoggingBrowser(quiet).OpenUrl(url); // no opener: only logged
        Assert.Equal(opened, quiet.Entries.Any(entry => entry.Level == LogLevel.Info && entry.Message.StartsWith("Opening link ")));
    }
}
