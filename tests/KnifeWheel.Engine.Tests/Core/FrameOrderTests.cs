/*
 * Pins down what happens inside a single engine frame and in which order. A test arranges work
 * through the world (components, routines, delayed calls, posted actions, queued input), steps the
 * headless host by hand and then compares a list of strings with the expected sequence. Stage
 * components, the fixed-step system and the routine write into the same journal, so the order of
 * entries is the order of execution. Setup that needs a running component takes one warm-up step
 * first, so that Start is out of the way before the frame under test.
 */
using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Core;

public class FrameOrderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host, its frame count and the
    /// journal start fresh, and Dispose closes the host afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    // Notes what it sees in Start and Update, and can queue work for the later parts of the frame.
    private sealed class Stage : Component
    {
        public List<string> Journal = null!;
        public string Label = "";
        public Action? OnUpdate;

        protected internal override void Start() =>
            Journal.Add($"{Label}:Start frame={World.Clock.FrameCount} back={World.Input.BackPressed}");

        protected internal override void Update()
        {
            Journal.Add($"{Label}:Update");
            OnUpdate?.Invoke();
            // Cleared after the call, so an action set by a test runs in one frame and does not
            // repeat in later steps.
            OnUpdate = null;
        }

        protected internal override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");
    }

    private sealed class FixedStepJournal : IFixedStepSystem
    {
        public List<string> Journal = null!;

        public void FixedStep(float deltaTime) => Journal.Add("fixed step");
    }

    /// <summary>
    /// StartRoutine runs this up to the first yield at once, which writes nothing. The two entries
    /// then mark where ordinary waits and physics waits resume within the following frame.
    /// </summary>
    private IEnumerator Waiting()
    {
        yield return null;
        journal.Add("routine");
        yield return WaitForPhysicsStep.Instance;
        journal.Add("routine after the physics step");
    }

    // Every stage survives scene changes, so only the end-of-frame destruction removes one.
    private Stage AddStage(string label)
    {
        GameObject go = World.CreateObject(label);
        World.DontDestroyOnLoad(go);
        return go.AddComponent<Stage>(s =>
        {
            s.Journal = journal;
            s.Label = label;
        });
    }

    [Fact]
    public void OneFrameRunsItsPartsInTheDocumentedOrder()
    {
        // Registered before the warm-up step, so it writes an entry there too. That is one reason
        // the journal is cleared before the measured frame.
        World.AddFixedStepSystem(new FixedStepJournal { Journal = journal });
        World.Scenes.Register("Next", _ => journal.Add("scene Next built"));
        World.Scenes.SceneLoaded += name => journal.Add($"scene {name} loaded");
        Stage early = AddStage("early");
        Stage doomed = AddStage("doomed");
        host.Step();
        early.StartRoutine(Waiting());
        World.Schedule(() => journal.Add("delayed call"), 0f);
        // Added after the warm-up step, so its Start falls in frame 2, while early and doomed have
        // already started and show just their Update.
        Stage late = AddStage("late");
        early.OnUpdate = () =>
        {
            World.Scenes.LoadScene("Next");
            // Doomed has yet to update when early asks for this. Its Update entry still appears,
            // because the destruction waits for the end of the frame.
            World.Destroy(doomed.GameObject);
        };
        World.Input.QueueBackDown();
        World.Post(() =>
        {
            journal.Add($"posted frame={World.Clock.FrameCount} back={World.Input.BackPressed}");
            // posted from posted work: waits for the next frame
            World.Post(() => journal.Add("posted next frame"));
        });
        journal.Clear();

        host.Step();

        Assert.Equal(new[]
        {
            // the clock and the input are the new frame's before anything else runs
            "posted frame=2 back=True",
            "late:Start frame=2 back=True",
            "early:Update",
            "doomed:Update",
            "late:Update",
            "routine",
            "delayed call",
            "fixed step",
            "routine after the physics step",
            // end of frame: what is due for destruction goes before the scene changes
            "doomed:OnDestroy",
            "scene Next built",
            "scene Next loaded",
        }, journal);
        Assert.Equal("Next", World.Scenes.ActiveSceneName);
        // Doomed is gone through Destroy, and the other two outlive the scene change. The builder
        // of Next adds no object of its own.
        Assert.Equal(new[] { early.GameObject, late.GameObject }, World.Roots);
        journal.Clear();
        host.Step();
        Assert.Equal("posted next frame", journal[0]);
    }

    [Fact]
    public async Task WorkPostedFromOtherThreadsRunsOnTheFrameThreadInPostingOrder()
    {
        var seen = new List<(int Value, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Encodes worker and position in one number: worker 2 at position 7 posts 2007.
                // Declared inside the loop, so each closure keeps its own value instead of sharing
                // i.
                int value = w * 1000 + i;
                World.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        }, TestContext.Current.CancellationToken)).ToArray();
        await Task.WhenAll(workers);
        // Posting must not run anything by itself, even once all workers are done. The plain list
        // needs no lock, because the posted actions run inside Step.
        Assert.Empty(seen);

        host.Step();

        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        // each worker's work keeps its order
        for (int w = 0; w < 4; w++)
        {
            // Dividing by 1000 gives back the worker and the remainder its position. Order between
            // workers is left open, since it depends on thread scheduling.
            int[] own = seen.Where(s => s.Value / 1000 == w).Select(s => s.Value % 1000).ToArray();
            Assert.Equal(Enumerable.Range(0, 50), own);
        }
    }
    [Fact]
    public void InputTakenByAnEarlierUpdateIsGoneForTheLaterOnes()
    {
        var seen = new List<string>();
        Stage first = AddStage("first");
        Stage second = AddStage("second");
        host.Step();
        // Both edges are queued before one step, so that single frame has to report the press and
        // the release together.
        World.Input.QueueBackDown();
        World.Input.QueueBackUp();
        first.OnUpdate = () =>
        {
            seen.Add($"first {World.Input.BackPressed} {World.Input.BackReleased}");
            World.Input.Consume();
        };
        second.OnUpdate = () => seen.Add($"second {World.Input.BackPressed} {World.Input.BackReleased}");

        host.Step();

        Assert.Equal(new[] { "first True True", "second False False" }, seen);
    }
}
