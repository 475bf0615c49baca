/*
 * Follows scene changes from request to arrival, by stepping frames and reading the active scene.
 * A request made through the view manager waits out its delay, enters "Loading", and the target is
 * built a frame later. The tests cover that timing, unloadable targets, and requests that overtake
 * one another. The fixture's light scenes leave marker objects, which show whether a scene was
 * really built.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Tests.Screens;

public class SceneLoadingTests : IDisposable
{
    private readonly ScreensFixture f = new();

    public SceneLoadingTests()
    {
        f.Load("Home");
        f.Step();
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.25f, 15)]
    public void ASceneChangeWaitsItsDelayThenPassesThroughLoading(float delay, int framesToLoading)
    {
        f.Views.LoadScene("Ingame", delay);
        // The request alone changes nothing: the static target is still empty and gets its name
        // only as Loading is entered.
        Assert.Equal("Home", f.Scene);
        Assert.Equal("", SceneLoader.targetScene);

        // At 1/60 s a frame, 0.25 s is 15 frames, so 14 must still show Home. Without a delay the
        // change still takes one frame, and this steps none.
        f.Step(framesToLoading - 1);
        Assert.Equal("Home", f.Scene);

        f.Step();
        Assert.Equal("Loading", f.Scene);
        Assert.Equal("Ingame", SceneLoader.targetScene);
        Assert.Equal(ViewType.LOADING_VIEW, f.Views.ActiveViewType);
        Assert.False(f.Views.HomeViewController.GameObject.ActiveSelf);

        f.Step();
        Assert.Equal("Ingame", f.Scene);
        Assert.Contains(f.World.Roots, r => r.Name == "IngameMarker");
        // The loading view stays until the new scene's controller shows its own.
        Assert.True(f.Views.LoadingViewController.GameObject.ActiveSelf);
        Assert.Equal("Ingame", SceneLoader.targetScene);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData("Loading")]
    public void ATargetThatCannotBeLoadedFallsBackToHome(string target)
    {
        // Starting away from Home makes the fallback visible as a real scene change.
        f.Views.LoadScene("Other", 0f);
        f.Step(10);
        Assert.Equal("Other", f.Scene);

        f.Views.LoadScene(target, 0f);
        f.Step();
        Assert.Equal("Loading", f.Scene);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == $"no scene \"{target}\" to load; loading \"Home\" instead");
        f.Step();
        Assert.Equal("Home", f.Scene);
        f.Step();
        Assert.Equal(ViewType.HOME_VIEW, f.Views.ActiveViewType);
    }

    /// <summary>Runs frames and names every scene built meanwhile, in order.</summary>
    private List<string> ScenesBuiltIn(int frames)
    {
        var built = new List<string>();
        void OnLoaded(string name) => built.Add(name);
        f.World.Scenes.SceneLoaded += OnLoaded;
        f.Step(frames);
        f.World.Scenes.SceneLoaded -= OnLoaded;
        return built;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void ASceneChangeAskedForWhileLoadingDropsTheLoadUnderWay(float delay)
    {
        f.Views.LoadScene("Ingame", 0f);
        f.Step();
        Assert.Equal("Loading", f.Scene);

        f.Views.LoadScene("Other", delay);
        // The pending Ingame build was due in the next frame, yet even a 0.3 s delay (18 frames)
        // must not let it through. Loading is built again for the new request.
        Assert.Equal(new[] { "Loading", "Other" }, ScenesBuiltIn(40));
        Assert.Equal("Other", f.Scene);
        Assert.DoesNotContain(f.World.Roots, r => r.Name == "IngameMarker");
    }

    [Fact]
    public void TheNewestSceneChangeWinsOverAnOlderOneStillInItsDelay()
    {
        f.Views.LoadScene("Other", 0.3f); // the back key
        f.Step(5);
        f.Views.LoadScene("Ingame", 0f); // the end-of-level fade, a moment later
        // The older request had 13 of its 18 frames left; 60 frames would reveal it as extra
        // entries if it survived.
        Assert.Equal(new[] { "Loading", "Ingame" }, ScenesBuiltIn(60));
        Assert.Equal("Ingame", f.Scene);
    }

    [Fact]
    public void TheTargetCanBeSetDirectly()
    {
        SceneLoader.SetTargetScene("Other");
        f.World.Scenes.LoadScene("Loading");
        f.Step(2);
        Assert.Equal("Other", f.Scene);
    }
}
