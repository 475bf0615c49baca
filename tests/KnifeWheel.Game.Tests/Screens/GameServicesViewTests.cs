/*
 * Runs the leaderboard and achievements views on a simulated device that shares a cloud folder
 * with a store the tests fill. A test posts scores or unlocks achievements first, then Open
 * presses the matching UIController button and waits for the view, and the rows or cells are
 * compared with what was stored. Taps and back presses go in as queued input, which shows whether
 * an open view keeps them from the home screen beneath.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Art;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Tests.Persistence;

namespace KnifeWheel.Game.Tests.Screens;

/// <summary>The leaderboard and achievements views the game draws over its screens.</summary>
public class GameServicesViewTests : IDisposable
{
    /// <summary>
    /// Created before the device, which needs its folder, and disposed after it, so the folder
    /// outlives its user.
    /// </summary>
    private readonly CloudStore cloud = new();
    private readonly CloudDevice device;

    public GameServicesViewTests()
    {
        device = new CloudDevice(cloud.Folder);
        device.World.Scenes.Register(SceneNames.Home, w => HomeScene.Build(w, ScreensFixture.Content));
        device.World.Scenes.LoadImmediately(SceneNames.Home);
        // Pairs each achievement id with a knife picture: index 0 gets knife 1, index 4 knife 5.
        // The achievements test expects the cells in this order.
        Views.characters = CloudStore.Achievements.Select((id, i) => new AchievementCharacter(id, GameArt.Shared.Knife(i + 1))).ToArray();
    }

    public void Dispose()
    {
        device.Dispose();
        cloud.Dispose();
    }

    private GameServicesViewController Views => (GameServicesViewController)device.World.GetService<IGameServicesViews>()!;

    /// <summary>
    /// Aims at the middle of the rectangle and goes through the input queue instead of calling
    /// Click, so whatever lies on top gets the tap, as with a real finger.
    /// </summary>
    private void Tap(RectTransform rect)
    {
        UiRect r = rect.ScreenRect;
        device.World.Input.QueueTap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        device.Host.Step();
    }

    private void PressBack()
    {
        // Down and up are queued together, so one step handles the complete key press.
        device.World.Input.QueueBackDown();
        device.World.Input.QueueBackUp();
        device.Host.Step();
    }

    /// <summary>
    /// Lets the device settle before pressing, then steps until the condition holds rather than for
    /// a fixed number of frames. The caller's condition has to name the view it expects.
    /// </summary>
    private void Open(Action<UIController> button, Func<bool> shown)
    {
        device.Settle();
        button(device.In().World.Registry.Get<UIController>()!);
        RealTime.StepUntil(device.Host, "the view shows", shown);
    }

    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;

    [Fact]
    public void TheLeaderboardListsTheBestScoresWithThePlayersOwnRowMarked()
    {
        // Posted as 12, 3 and 7, so the expected order 12, 7, 3 can come only from ranking by
        // score.
        cloud.PostScoreOf("ana", 12);
        cloud.PostScoreOf("bob", 3);
        cloud.PostScore(7);

        Open(ui => ui.ButtonShowLeaderboards(), () => Views.leaderboardView!.ActiveSelf);

        Assert.True(device.World.Log.Contains(LogLevel.Info, "Showing leaderboard"));
        // Inactive rows are left out, and the player's own row is recognised by its background
        // colour.
        var shown = Views.leaderboardRows.Where(r => r.Root.ActiveSelf).Select(r => (r.Rank.Value, r.Name.Value, r.Score.Value, r.Background.Color == GameServicesViewController.OwnRowColor));
        Assert.Equal(new[] { ("1", "ana", "12", false), ("2", "我", "7", true), ("3", "bob", "3", false) }, shown);
        Assert.False(Views.achievementsView!.ActiveSelf);
    }

    [Fact]
    public void TheAchievementsShowEveryCharactersKnifeDoneOrNot()
    {
        cloud.Unlock(CloudStore.Achievements[0]);
        cloud.Unlock(CloudStore.Achievements[4]);

        Open(ui => ui.ButtonShowAchievements(), () => Views.achievementsView!.ActiveSelf);

        Assert.True(device.World.Log.Contains(LogLevel.Info, "Showing Achievements"));
        Assert.Equal("已解锁 2/19", Views.achievementsCountTxt!.Value);
        Assert.Equal(19, Views.achievementCells.Count(c => c.Root.ActiveSelf));
        // Goes through all 19 cells, so the locked ones are checked too: a lock badge and the
        // dimmed knife colour, against a check mark and white for indexes 0 and 4.
        for (int i = 0; i < 19; i++)
        {
            AchievementCell cell = Views.achievementCells[i];
            bool done = i is 0 or 4;
            Assert.Same(GameArt.Shared.Knife(i + 1), cell.Knife.Sprite);
            Assert.Same(done ? GameArt.Shared.Icon(IconKind.Check) : GameArt.Shared.Icon(IconKind.Lock), cell.Badge.Sprite);
            Assert.Equal(done ? Color4.White : GameServicesViewController.LockedKnifeColor, cell.Knife.Color);
        }
    }

    [Fact]
    public void AnOpenViewTakesTapsAndTheBackKeyFromTheScreenBelow()
    {
        bool quit = false;
        device.World.QuitRequested += () => quit = true;
        HomeViewController home = ViewManager.Instance!.homeViewControl!;
        device.Host.StepFrames(60); // the home view has come in

        Open(ui => ui.ButtonShowLeaderboards(), () => Views.leaderboardView!.ActiveSelf);
        // Aimed at the spot of the home screen's play button while the leaderboard lies over it.
        Tap(Rect(home.playBtn!));
        Assert.True(home.playBtn!.Interactable); // the play button under the view was not pressed
        PressBack();
        Assert.False(Views.IsOpen);
        Assert.False(quit); // the back key closed the view and went no further

        Open(ui => ui.ButtonShowAchievements(), () => Views.achievementsView!.ActiveSelf);
        Tap(Rect(Views.achievementsView!.FindChild("Panel")!.FindChild("CloseButton")!.GetComponent<Button>()!));
        Assert.False(Views.IsOpen);

        // Also gives the earlier check its meaning: the same key does ask to quit once nothing
        // covers the home screen.
        PressBack();
        Assert.True(quit); // with no view open the home screen has the back key again
    }
}
