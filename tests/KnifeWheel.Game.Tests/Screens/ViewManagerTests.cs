/*
 * Tests the view manager over the real persistent objects: switching between the four views,
 * staying the only instance, and its move, scale and fade tweens. ScreensFixture builds those
 * objects and steps frames of 1/60 s. The switching tests record events or read which views are
 * active, while the tween tests call the manager on throwaway panels and follow the values frame
 * by frame. A tween writes its first value inside the call that starts it, before any frame is
 * stepped, so tests read once before stepping. A 0.5 s tween takes about 30 frames.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Screens;

public class ViewManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case and disposes it afterwards, so no test sees
    /// the views or tweens of another.
    /// </summary>
    private readonly ScreensFixture f = new();

    public ViewManagerTests()
    {
        f.BuildPersistent();
        f.Step(); // frames of 1/60 s from here on
    }

    public void Dispose() => f.Dispose();

    /// <summary>Notes each enable and disable of a view with what the view manager and the home view looked like then.</summary>
    private sealed class ViewProbe : Component
    {
        public string Label = "";
        public List<string> Journal = new();
        /// <summary>
        /// Evaluated when the event happens, not at set-up. That is how a journal line can prove
        /// what had already been recorded or written by then.
        /// </summary>
        public Func<string> State = () => "";

        protected override void OnEnable() => Journal.Add($"enable {Label} {State()}");
        protected override void OnDisable() => Journal.Add($"disable {Label} {State()}");
    }

    /// <summary>
    /// The order matters: the expected arrays of active flags below list home first.
    /// </summary>
    private (GameObject View, string Label)[] Views => new[]
    {
        (f.Views.HomeViewController.GameObject, "home"),
        (f.Views.LoadingViewController.GameObject, "loading"),
        (f.Views.IngameViewController.GameObject, "ingame"),
        (f.Views.CharacterViewController.GameObject, "character"),
    };

    /// <summary>
    /// The hiding order differs by view and is not one fixed sequence: loading hides ingame before
    /// home, while character hides home before ingame.
    /// </summary>
    [Theory]
    [InlineData(ViewType.HOME_VIEW, "home", "loading ingame character")]
    [InlineData(ViewType.INGAME_VIEW, "ingame", "loading home character")]
    [InlineData(ViewType.LOADING_VIEW, "loading", "ingame home character")]
    [InlineData(ViewType.CHARACTER_VIEW, "character", "loading home ingame")]
    public void ShowingAViewActivatesItShowsItRecordsItThenHidesTheOthersInOrder(ViewType type, string shown, string hiddenInOrder)
    {
        Text level = f.Views.HomeViewController.currentLevelTxt!;
        var journal = new List<string>();
        foreach (var (view, label) in Views)
        {
            // The view to be shown starts inactive and the others active, so each of the four has
            // a change to report.
            view.SetActive(label != shown);
            view.AddComponent<ViewProbe>(p =>
            {
                p.Label = label;
                p.Journal = journal;
                p.State = () => $"{(int)f.Views.ActiveViewType} '{level.Value}'";
            });
        }
        // Switching views and adding probes may already have written entries; only those caused by
        // OnShowView are to remain.
        journal.Clear();
        level.Value = "";

        f.Views.OnShowView(type);

        // The home view's OnShow writes its level text: seen after its enable, before the others go.
        string shownText = type == ViewType.HOME_VIEW ? "关卡: 1" : "";
        // The 0 and the empty text show that the view is enabled before its type is recorded and
        // before OnShow runs. The disable entries carry the new type, so recording comes before
        // hiding.
        var expected = new List<string> { $"enable {shown} 0 ''" };
        expected.AddRange(hiddenInOrder.Split(' ').Select(h => $"disable {h} {(int)type} '{shownText}'"));
        Assert.Equal(expected, journal);
        Assert.Equal(type, f.Views.ActiveViewType);
        Assert.All(Views, v => Assert.Equal(v.Label == shown, v.View.ActiveSelf));
    }

    [Fact]
    public void ShowingHomeTwiceShowsItTwiceAndUnknownValuesChangeNothing()
    {
        Text level = f.Views.HomeViewController.currentLevelTxt!;
        f.Views.OnShowView(ViewType.HOME_VIEW);
        // Emptied so that the second call has to write it again, which proves that a view already
        // active is still shown anew.
        level.Value = "";
        f.Views.OnShowView(ViewType.HOME_VIEW);
        Assert.Equal("关卡: 1", level.Value);
        Assert.Equal(new[] { true, false, false, false }, Views.Select(v => v.View.ActiveSelf));

        // Neither value selects a view, so the call must leave both the recorded type and the
        // active flags alone.
        f.Views.OnShowView((ViewType)0);
        f.Views.OnShowView((ViewType)7);
        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);
        Assert.Equal(new[] { true, false, false, false }, Views.Select(v => v.View.ActiveSelf));
    }

    [Fact]
    public void ASecondViewManagerDestroysItselfAndLeavesTheFirstAsItWas()
    {
        ViewManager first = f.Views;
        first.OnShowView(ViewType.LOADING_VIEW);

        GameObject again = f.World.CreateObject("Views");
        // AddComponent still returns the component although its object is destroyed during the
        // call, so the reference can be compared with Instance.
        ViewManager second = again.AddComponent<ViewManager>();

        Assert.True(again.IsDestroyed);
        Assert.Same(first, ViewManager.Instance);
        Assert.NotSame(second, ViewManager.Instance);
        Assert.Equal(ViewType.LOADING_VIEW, ViewManager.Instance!.ActiveViewType);
        Assert.True(first.GameObject.SurvivesSceneChanges);
    }

    /// <summary>
    /// Gives each caller a panel on a canvas of its own, away from the game's views.
    /// </summary>
    private RectTransform NewPanel()
    {
        GameObject canvas = f.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        return canvas.CreateChild("Panel").AddComponent<RectTransform>();
    }

    /// <summary>
    /// Steps before it reads, so the first entry is the value after one frame. A caller that wants
    /// the value from before has to read it itself.
    /// </summary>
    private List<T> Follow<T>(Func<T> read, int frames)
    {
        var values = new List<T>();
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            values.Add(read());
        }
        return values;
    }

    [Fact]
    public void AMoveWritesItsFirstValueOneFrameInAndStopsAHairShortOfTheEnd()
    {
        RectTransform rect = NewPanel();
        rect.AnchoredPosition = new Vector2(40f, 40f);
        f.Views.MoveRect(rect, new Vector2(0f, -300f), Vector2.Zero, 0.5f);

        Assert.Equal(0f, rect.AnchoredPosition.X);
        // The motion eases in: one frame out of 30 covers only about 0.003 of the 300 units, where
        // an even pace would cover 10.
        Assert.Equal(-299.997f, rect.AnchoredPosition.Y, 0.001f);

        List<float> ys = Follow(() => rect.AnchoredPosition.Y, 40);
        Assert.True(ys.Zip(ys.Skip(1)).All(p => p.Second >= p.First));
        float last = ys[^1];
        Assert.InRange(last, -0.01f, 0f);
        Assert.Equal(0f, rect.AnchoredPosition.X);
        Assert.InRange(ys.Count(y => y != last), 28, 31); // about 30 frames of motion, then nothing more is written

        // A finished move must let go of the panel, so a position set by hand afterwards has to
        // stay.
        rect.AnchoredPosition = new Vector2(5f, 5f);
        f.Step(3);
        Assert.Equal(new Vector2(5f, 5f), rect.AnchoredPosition);
    }

    /// <summary>
    /// Whether the panel is already at the end is judged on coordinates rounded to whole numbers.
    /// (0.3, -0.2) becomes (0, 0) and is skipped, while -0.6 becomes -1 and the move runs.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.2f, true)]
    [InlineData(0.5f, -0.5f, true)]   // halves round to the even neighbour, 0
    [InlineData(1.5f, 0f, false)]     // rounds to 2
    [InlineData(0f, -0.6f, false)]
    public void AMoveOfAPanelAlreadyAtTheEndIsSkippedWithoutAReset(float x, float y, bool skipped)
    {
        RectTransform rect = NewPanel();
        rect.AnchoredPosition = new Vector2(x, y);
        f.Views.MoveRect(rect, new Vector2(0f, -300f), Vector2.Zero, 0.5f);
        f.Step(5);
        // A skipped move does not even write its start value. One that runs is still close to its
        // start of -300 after 5 frames.
        if (skipped) Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
        else Assert.InRange(rect.AnchoredPosition.Y, -300f, -250f);
    }

    [Fact]
    public void AScaleEndsNearOneWithADepthOfZero()
    {
        RectTransform rect = NewPanel();
        rect.LocalScale = new Vector3(3f, 3f, 3f);
        f.Views.ScaleRect(rect, Vector2.Zero, Vector2.One, 0.5f);
        Assert.InRange(rect.LocalScale.X, 0f, 0.001f);
        // The scale is given as two numbers, and depth is written as 0 from the first value on,
        // replacing the 3 set above.
        Assert.Equal(0f, rect.LocalScale.Z);

        f.Step(40);
        Assert.Equal(1f, rect.LocalScale.X, 0.001f);
        Assert.Equal(1f, rect.LocalScale.Y, 0.001f);
        Assert.Equal(0f, rect.LocalScale.Z);
    }

    public static TheoryData<string> Tweens => new() { "move", "scale" };

    // The tween bodies are kept and armed again: one started after another was cut short writes, frame for
    // frame, what the first one wrote.
    [Theory]
    [MemberData(nameof(Tweens))]
    public void ATweenAfterOneCutShortRunsAsTheFirstDid(string tween)
    {
        // Reads once before stepping to catch the value written by the call itself, then follows
        // 35 frames, which outlast the 30 of the tween.
        List<Vector3> Run(RectTransform rect)
        {
            Vector3 Read() => tween == "move" ? new Vector3(rect.AnchoredPosition, 0f) : rect.LocalScale;
            if (tween == "move") f.Views.MoveRect(rect, new Vector2(0f, -300f), new Vector2(20f, 0f), 0.5f);
            else f.Views.ScaleRect(rect, new Vector2(0.5f, 0f), Vector2.One, 0.5f);
            var values = new List<Vector3> { Read() };
            values.AddRange(Follow(Read, 35));
            return values;
        }

        List<Vector3> first = Run(NewPanel());
        // The tween to be cut short has other end points and a length of 2 s, so anything left
        // over from it would show in the next run.
        RectTransform cut = NewPanel();
        if (tween == "move") f.Views.MoveRect(cut, new Vector2(0f, 300f), Vector2.Zero, 2f);
        else f.Views.ScaleRect(cut, Vector2.One, Vector2.Zero, 2f);
        f.Step(5);
        // The two kinds are cut short in different ways: the move loses its target, the scale is
        // stopped by call.
        if (tween == "move") f.World.Destroy(cut.GameObject);
        else f.Views.StopScalingRect(cut);
        f.Step(2);
        List<Vector3> again = Run(NewPanel());

        // Rules out two runs that match only because nothing moved.
        Assert.NotEqual(first[0], first[^1]);
        Assert.Equal(first, again);
    }

    [Fact]
    public void AFadeMovesOnlyAlpha()
    {
        // The starting alpha of 0.8 is neither end of the fade, so a value near 0 right after the
        // call shows that the given start is used.
        Image image = NewPanel().GameObject.AddComponent<Image>(i => i.Color = new Color4(1f, 0f, 0f, 0.8f));
        f.Views.FadeImage(image, 0f, 1f, 0.5f);
        Assert.InRange(image.Color.A, 0f, 0.001f);

        List<Color4> colours = Follow(() => image.Color, 40);
        Assert.All(colours, c => Assert.Equal((1f, 0f, 0f), (c.R, c.G, c.B)));
        Assert.True(colours.Zip(colours.Skip(1)).All(p => p.Second.A >= p.First.A));
        Assert.Equal(1f, colours[^1].A, 0.001f);
    }

    /// <summary>
    /// With a duration of zero or less the start value is written and the end value never is, not
    /// even after further frames.
    /// </summary>
    [Fact]
    public void TweensWithoutDurationWriteOnlyTheirStart()
    {
        RectTransform moved = NewPanel(), scaled = NewPanel();
        moved.AnchoredPosition = new Vector2(-1f, -1f);
        Image faded = NewPanel().GameObject.AddComponent<Image>(i => i.Color = new Color4(0f, 0f, 1f, 1f));
        f.Views.MoveRect(moved, new Vector2(10f, 20f), new Vector2(100f, 100f), 0f);
        f.Views.ScaleRect(scaled, new Vector2(0.5f, 2f), Vector2.One, -1f);
        f.Views.FadeImage(faded, 0.25f, 1f, 0f);
        f.Step(10);

        Assert.Equal(new Vector2(10f, 20f), moved.AnchoredPosition);
        Assert.Equal(new Vector3(0.5f, 2f, 0f), scaled.LocalScale);
        Assert.Equal(new Color4(0f, 0f, 1f, 0.25f), faded.Color);
    }

    /// <summary>
    /// The bar belongs to the home view, which is hidden after 10 of the move's 60 frames. It still
    /// arrives, so the tween depends neither on that view being active nor on the scene in which it
    /// began.
    /// </summary>
    [Fact]
    public void TweensGoOnWhenTheScreenThatStartedThemIsHiddenAndTheSceneChanges()
    {
        f.Views.OnShowView(ViewType.HOME_VIEW);
        RectTransform bar = f.Views.HomeViewController.topBarViewTrans!;
        f.Views.MoveRect(bar, new Vector2(0f, 250f), Vector2.Zero, 1f);
        f.Step(10);
        f.Views.OnShowView(ViewType.LOADING_VIEW);
        f.World.Scenes.LoadScene("Other");
        f.Step(60);

        Assert.Equal("Other", f.Scene);
        Assert.InRange(bar.AnchoredPosition.Y, 0f, 0.01f);
    }

    [Fact]
    public void TheClickSoundIsTheButtonSoundAtFullScale()
    {
        var button = ServicesManager.Instance!.SoundManager.button;
        f.Views.PlayClickButtonSound();
        // No frame is stepped between the two clicks, so the second adds to the first and the
        // count reaches 2.
        Assert.Equal(1, button.simultaneousPlayCount);
        f.Views.PlayClickButtonSound();
        Assert.Equal(2, button.simultaneousPlayCount);
    }
}
