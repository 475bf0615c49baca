/*
 * Checks that a warning panel appears while preference writes are held back and goes once they
 * land. Each test builds its own fixture and a DiskRefusal over that fixture's data folder. One
 * test starts refusing writes after a scene is up, the other before any scene exists, so both
 * orders of panel and held write are covered.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Tests.Persistence;

namespace KnifeWheel.Game.Tests.Screens;

public class SaveNoticeTests : IDisposable
{
    private readonly ScreensFixture f = new();
    private readonly DiskRefusal disk;

    public SaveNoticeTests() => disk = new DiskRefusal(f.Test.DataFolder);

    public void Dispose()
    {
        // The refusal acts on the fixture's data folder, so it ends before the fixture is torn
        // down.
        disk.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Single makes this a check too: it throws unless exactly one root in the current world holds
    /// the notice.
    /// </summary>
    private SaveNoticeController Notice =>
        f.World.Roots.Select(r => r.GetComponentInChildren<SaveNoticeController>()).Single(n => n != null)!;

    private bool Shown => Notice.noticePanel!.ActiveInHierarchy;

    [Fact]
    public void TheNoticeStaysUpWhileWritesAreHeldAcrossScenesAndGoesWhenTheyLand()
    {
        f.Load(SceneNames.Home);
        f.Step(2);
        Assert.False(Shown);

        disk.Start();
        f.Wallet.AddTotalCoins(1);
        Assert.True(Shown);
        Text text = Notice.noticePanel!.GetComponentInChildren<Text>()!;
        Assert.Equal("进度暂时无法保存", text.Value);
        // It sits over the views, on their canvas: the last thing it draws.
        GameObject canvas = Notice.GameObject.Parent!;
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.Same(Notice.GameObject, canvas.Transform.Children[^1].GameObject);

        f.Load(SceneNames.Loading);
        f.Step(120);
        Assert.True(Shown);

        disk.Lift();
        // A balance of 500 plus the coin added during the refusal must reach the disk as 501.
        f.Test.Host.StepUntil("the held coins saved", () => !f.Test.Prefs.HasPendingWrites, 60 * 9);
        Assert.False(Shown);
        Assert.Equal("501", disk.OnDisk(PrefKeys.TotalCoins));
    }

    [Fact]
    public void WritesHeldBeforeTheNoticeExistsShowItAtOnce()
    {
        f.Test.Prefs.SetString(PrefKeys.TotalCoins, "500");
        disk.Start();
        f.Test.Prefs.SetString(PrefKeys.TotalCoins, "501");

        f.Load(SceneNames.Home);

        Assert.True(Shown);
    }
}
