/*
 * Covers scene changes, the shared random source and transform arithmetic, one test class for
 * each. The scene tests register builder functions by name, request a load and then step the host,
 * because a requested change takes effect at the end of a frame. The random tests use fixed seeds
 * and need no host, so their draws repeat from run to run. The transform tests read poses directly
 * after setting them, without stepping.
 */
using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Starts the load from a routine and looks at the operation every 0.1 s. It lives in the scene
    /// being replaced, so it is destroyed by the load it asked for.
    /// </summary>
    private sealed class Loader : Component
    {
        public AsyncOperation? Operation;
        public int Checks;

        protected internal override void Start() => StartRoutine(Loading());

        private IEnumerator Loading()
        {
            Operation = World.Scenes.LoadSceneAsync("b");
            while (!Operation.IsDone)
            {
                // Counts polls. The next one is due 0.1 s later, which is 6 frames at 1/60 s, but
                // the load finishes in the frame after the request and takes the loader with it,
                // so the count stays at 1.
                Checks++;
                yield return new WaitForSeconds(0.1f);
            }
        }
    }

    [Fact]
    public void LoadingASceneReplacesItsObjectsAndKeepsSurvivors()
    {
        GameObject? keeper = null;
        World.Scenes.Register("a", w =>
        {
            w.CreateObject("a-thing");
            // Created on the first build alone. Building the scene again would reuse the surviving
            // object instead of adding a second keeper.
            keeper ??= w.CreateObject("keeper");
            w.DontDestroyOnLoad(keeper);
        });
        World.Scenes.Register("b", w => w.CreateObject("b-thing"));
        host.Start("a");
        GameObject aThing = World.Roots.First(g => g.Name == "a-thing");

        World.Scenes.LoadScene("b");
        Assert.False(aThing.IsDestroyed); // applied at the end of the frame
        host.Step();
        Assert.True(aThing.IsDestroyed);
        Assert.Equal("b", World.Scenes.ActiveSceneName);
        // Survivors stay ahead of the new scene's objects in the root list.
        Assert.Equal(new[] { "keeper", "b-thing" }, World.Roots.Select(g => g.Name));
        Assert.False(keeper!.IsDestroyed);

        // An unregistered name is reported in the log and does not throw; the active scene stays
        // as it was.
        World.Scenes.LoadScene("missing");
        host.Step();
        Assert.Equal("b", World.Scenes.ActiveSceneName);
        Assert.Contains(World.Log.Entries, e => e.Message.Contains("missing"));
    }

    [Fact]
    public void AsynchronousLoadReportsDoneAndReplacesTheScene()
    {
        World.Scenes.Register("loading", w => w.CreateObject("loader").AddComponent<Loader>());
        World.Scenes.Register("b", w => w.CreateObject("b-thing"));
        host.Start("loading");
        Loader loader = World.Roots[0].GetComponent<Loader>()!;

        host.Step(); // Start begins the load; it completes at the end of a later frame
        Assert.NotNull(loader.Operation);
        Assert.False(loader.Operation!.IsDone);
        host.Step();
        Assert.True(loader.Operation.IsDone);
        Assert.Equal("b", World.Scenes.ActiveSceneName);
        Assert.True(loader.GameObject.IsDestroyed);
        Assert.Equal(1, loader.Checks);
    }

    [Fact]
    public void TheNewestSceneChangeIsMadeAndOlderOnesAreDropped()
    {
        var built = new List<string>();
        // The loop variable is new in each pass, so each builder keeps its own name.
        foreach (string name in new[] { "a", "b", "c" }) World.Scenes.Register(name, w => w.CreateObject(name + "-thing"));
        World.Scenes.SceneLoaded += built.Add;
        host.Start("a");

        // An immediate change after an asynchronous load: the load never happens and never reports done.
        AsyncOperation stale = World.Scenes.LoadSceneAsync("b");
        World.Scenes.LoadScene("c");
        // Three frames are more than an asynchronous load needs, so one that was not dropped would
        // show up in the built list.
        host.StepFrames(3);
        Assert.Equal(new[] { "a", "c" }, built);
        Assert.False(stale.IsDone);

        // An asynchronous load after an immediate change.
        World.Scenes.LoadScene("a");
        // The request for a is still pending here and is replaced, so a is not built a second
        // time.
        AsyncOperation load = World.Scenes.LoadSceneAsync("b");
        host.StepFrames(3);
        Assert.Equal(new[] { "a", "c", "b" }, built);
        Assert.True(load.IsDone);

        // Cancelled outright: nothing changes.
        World.Scenes.LoadSceneAsync("a");
        World.Scenes.LoadScene("c");
        World.Scenes.CancelPendingLoads();
        host.StepFrames(3);
        Assert.Equal("b", World.Scenes.ActiveSceneName);
        Assert.Equal(3, built.Count);
    }
}

/// <summary>
/// Checks the bounds and the repeatability of the random source. Whole-number draws leave out the
/// upper bound, while fraction draws include both ends.
/// </summary>
public class SharedRandomTests
{
    [Fact]
    public void WholeNumberDrawsStayInHalfOpenBoundsAndEqualBoundsGiveMin()
    {
        var random = new SharedRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(3, 6);
            Assert.InRange(v, 3, 5);
            seen.Add(v);
        }
        // Sorted first, because a HashSet promises no order. Equality shows that all three values
        // occurred and that 6 did not.
        Assert.Equal(new[] { 3, 4, 5 }, seen.Order());
        Assert.Equal(4, random.Range(4, 4));
        Assert.Equal(0, random.Range(0, 1));
    }

    [Fact]
    public void TheFractionDrawReachesExactlyZeroAndExactlyOne()
    {
        // Each end is one step in 2^24 + 1: a long seeded run meets both, and nothing outside them.
        var random = new SharedRandom(7);
        bool zero = false, one = false;
        long draws = 0;
        while (!(zero && one))
        {
            // Each end is expected about once in 16.8 million draws, so the limit allows roughly
            // twelve times that before the test gives up. The counter is raised inside the
            // assertion.
            Assert.True(++draws < 200_000_000, "an end of [0, 1] was never drawn");
            float v = random.Value;
            if (v == 0f) zero = true;
            else if (v == 1f) one = true;
            else if (v < 0f || v > 1f) Assert.Fail($"drew {v}");
        }
    }

    [Fact]
    public void FractionsCoverBothEndsAndAreSeedable()
    {
        Assert.Equal(0f, SharedRandom.FractionFromStep(0));
        Assert.Equal(1f, SharedRandom.FractionFromStep(SharedRandom.FractionStepCount));
        var a = new SharedRandom(42);
        var b = new SharedRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value;
            // Two generators with the same seed are drawn in turn. They stay equal draw by draw
            // because each keeps its own state.
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Value);
        }
        // Both have moved 1000 draws on. Reseeding must put them on a common sequence again.
        a.Reseed(1);
        b.Reseed(1);
        Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}

/// <summary>
/// Checks that world and local poses convert into each other when an object changes parent, and
/// that angles read back within one turn.
/// </summary>
public class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ReparentingKeepsTheWorldPoseBothWays()
    {
        GameObject wheel = host.World.CreateObject("wheel");
        wheel.Transform.LocalPosition = new(1, 2, 0);
        wheel.Transform.LocalEulerAngles = new(0, 0, 30);
        wheel.Transform.LocalScale = new(2, 2, 1);
        GameObject knife = host.World.CreateObject("knife");
        knife.Transform.Position = new(1, 0.5f, 0);
        knife.Transform.EulerAngles = new(0, 0, 10);

        // The knife keeps its world pose, so its local values must absorb the wheel's position, 30
        // degree turn and double scale.
        knife.Transform.SetParent(wheel.Transform);
        AssertPose(knife, 1, 0.5f, 10);
        // The world angle of 10 less the wheel's 30 is -20, which reads back as 340.
        Assert.Equal(340f, knife.Transform.LocalEulerAngles.Z, 3);

        // the child turns with its parent
        wheel.Transform.LocalEulerAngles = new(0, 0, 120);
        // The local 340 plus the wheel's 120 is 460, which is 100 after one full turn is taken
        // off.
        Assert.Equal(100f, knife.Transform.EulerAngles.Z, 3);
        System.Numerics.Vector3 turned = knife.Transform.Position;
        // The knife started 1.5 below the wheel's centre at (1, 2). Turning must keep that
        // distance, and the parent's scale must not stretch it.
        Assert.Equal(1.5f, System.Numerics.Vector2.Distance(new(turned.X, turned.Y), new(1, 2)), 4);

        knife.Transform.SetParent(null);
        AssertPose(knife, turned.X, turned.Y, 100);
        // Under the wheel the local scale had to make up for the factor 2. Once detached it must
        // be back at 1.
        Assert.Equal(1f, knife.Transform.LocalScale.X, 4);
        Assert.Contains(knife, host.World.Roots);
    }

    [Fact]
    public void EulerAnglesReadBackInZeroTo360()
    {
        GameObject go = host.World.CreateObject("g");
        go.Transform.LocalEulerAngles = new(0, 0, -90);
        Assert.Equal(270f, go.Transform.LocalEulerAngles.Z);
        // Two full turns come off: 725 - 720 = 5.
        go.Transform.LocalEulerAngles = new(0, 0, 725);
        Assert.Equal(5f, go.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Compares world values rounded to 4 decimals for positions and 3 for angles, since rotation
    /// in floats is not exact.
    /// </summary>
    private static void AssertPose(GameObject go, float x, float y, float angle)
    {
        Assert.Equal(x, go.Transform.Position.X, 4);
        Assert.Equal(y, go.Transform.Position.Y, 4);
        Assert.Equal(angle, go.Transform.EulerAngles.Z, 3);
    }
}
