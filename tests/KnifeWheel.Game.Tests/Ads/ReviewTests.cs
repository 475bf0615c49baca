using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Ads;
using KnifeWheel.Game.Platform;
using KnifeWheel.Game.StandIns;

namespace KnifeWheel.Game.Tests.Ads;

/// <summary>The review prompt over the desktop stand-in: its dialog and its own 30-day quota.</summary>
public class DesktopReviewTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kw-review-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the hosts a test starts. Moving Now forward makes days pass without stepping any
    /// frames.
    /// </summary>
    private readonly Clock clock = new() { Now = new DateTime(2026, 3, 1, 18, 0, 0) };

    public DesktopReviewTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Clock : IWallClock
    {
        public DateTime Now { get; set; }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. Both services are registered before
    /// the component that leads to their use is created.
    /// </summary>
    private GameTestHost Start()
    {
        var test = new GameTestHost();
        test.World.SetService<IWallClock>(clock);
        test.World.SetService<IReview>(new DesktopReview(test.World, folder));
        test.World.CreateObject("Review").AddComponent<PlayReviewSystem>();
        test.Step();
        return test;
    }

    private static ReviewDialog? Dialog(World world) =>
        world.Roots.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<ReviewDialog>()).FirstOrDefault(d => d != null);

    // A request as the in-game controller makes it; true when the dialog came up (it is closed again with "以后再说").
    private static bool Ask(GameTestHost test)
    {
        PlayReviewSystem.Instance!.RequestReviewInfo();
        test.Step(4);
        ReviewDialog? dialog = Dialog(test.World);
        if (dialog == null) return false;
        UiRect r = dialog.laterBtn!.GetComponent<RectTransform>()!.ScreenRect;
        test.World.Input.QueueTap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        test.Step(3);
        // Makes sure the dialog is gone, so that a following Ask cannot find the old one and
        // report a new showing.
        Assert.Null(Dialog(test.World));
        return true;
    }

    [Fact]
    public void TheDialogShowsAtMostOnceIn30DaysAcrossStarts()
    {
        using (GameTestHost test = Start())
        {
            Assert.True(Ask(test));
            // Day 29 after the showing is refused. One more day below makes exactly 30 and is
            // allowed, so the limit is inclusive and the refused requests in between did not
            // restart the period.
            clock.Now = clock.Now.AddDays(29);
            Assert.False(Ask(test));
            // A refusal by the quota must not be logged as a failed request or launch.
            Assert.DoesNotContain(test.World.Log.Entries, e => e.Message.StartsWith("CRRequestReviewInfo", StringComparison.Ordinal) || e.Message.StartsWith("LaunchReviewFlow", StringComparison.Ordinal));
        }
        using (GameTestHost test = Start())
        {
            Assert.False(Ask(test)); // the quota is the stand-in's file, not the run
            clock.Now = clock.Now.AddDays(1);
            Assert.True(Ask(test));
        }
    }

    /// <summary>
    /// The first content is valid JSON with a value that is no date, the second is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"lastShown\": \"soon\"}")]
    [InlineData("{]")]
    public void AnUnreadableQuotaFileIsReportedOnceAndCountsAsNeverShown(string content)
    {
        File.WriteAllText(Path.Combine(folder, DesktopReview.FileName), content);
        using GameTestHost test = Start();
        Assert.Single(test.World.Log.Entries, e => e.Message.StartsWith("review.json unreadable (", StringComparison.Ordinal));
        Assert.True(Ask(test));
    }

    [Fact]
    public void AStarRatesAndClosesTheDialogAMomentLater()
    {
        using GameTestHost test = Start();
        PlayReviewSystem.Instance!.RequestReviewInfo();
        test.Step(4);
        ReviewDialog dialog = Dialog(test.World)!;
        // The index starts at zero, so button 3 is the fourth star and is logged as 4 of 5.
        UiRect r = dialog.starBtns[3].GetComponent<RectTransform>()!.ScreenRect;
        test.World.Input.QueueTap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        test.Step();
        Assert.Contains(test.World.Log.Entries, e => e.Message == "review dialog: rated 4 of 5");
        // Still up one frame after the tap; only the 31 further frames see it close.
        Assert.NotNull(Dialog(test.World));
        test.Step(31);
        Assert.Null(Dialog(test.World));
    }
}
