/*
 * Checks how routines and delayed calls advance, using a headless host whose frames are stepped by
 * hand. A test attaches a RoutineProbe to a new object, starts routines that append to the probe's
 * Marks, steps the host and then compares the marks or the IsRunning of the handles. Marks written
 * by Marking end in the frame number, so a wait that resumes a frame early or late changes the
 * text. xUnit builds a new instance of the class for each test, so tests share no host or world.
 */
using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    private RoutineProbe Runner() => World.CreateObject("runner").AddComponent<RoutineProbe>();

    [Fact]
    public void FirstStepRunsInsideStartAndFrameWaitsResumeOnTheNextFrame()
    {
        host.StepFrames(3);
        RoutineProbe r = Runner();
        // Two waits make three steps. The first runs inside StartRoutine at frame 3; null and
        // WaitForNextFrame then each cost one frame, giving 4 and 5.
        Routine routine = r.StartRoutine(r.Marking(null, WaitForNextFrame.Instance));
        Assert.Equal(new[] { "step0@3" }, r.Marks);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "step0@3", "step1@4", "step2@5" }, r.Marks);
        // The routine has nothing left to yield after step2, so it ends within that same frame.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void OneWaitYieldedByTwoRoutinesForDifferentLengthsResumesEachAtItsOwnTime()
    {
        RoutineProbe r = Runner();
        var wait = new WaitForSeconds(0f);
        // The length has to be taken when the wait is yielded, inside StartRoutine. If it were
        // read later, the For(0.1f) below would shorten this wait too and both routines would
        // resume at frame 6 instead of 30 and 6.
        r.StartRoutine(r.Marking(wait.For(0.5f)));
        r.StartRoutine(r.Marking(wait.For(0.1f)));
        host.StepFrames(30);
        Assert.Equal(new[] { "step0@0", "step0@0", "step1@6", "step1@30" }, r.Marks);
    }

    [Fact]
    public void AHandleKeptAfterItsRoutineEndedStaysEndedWhileLaterRoutinesRun()
    {
        RoutineProbe r = Runner();
        Routine ended = r.StartRoutine(r.Marking(WaitForNextFrame.Instance));
        Routine stopped = r.StartRoutine(r.Marking(null, null));
        r.StopRoutine(stopped);
        host.Step(); // both end; what they ran on goes to the next routines
        // Three waits keep this one running past the single step below, so it can only be found
        // ended if a stale handle stopped it.
        Routine later = r.StartRoutine(r.Marking(null, null, null));
        Routine waiting = r.StartRoutine(r.Waiting(ended));

        // Stopping through a handle whose routine is over must do nothing, even when a later
        // routine has taken over the state behind it.
        r.StopRoutine(ended);
        r.StopRoutine(stopped);
        host.Step();

        Assert.False(ended.IsRunning);
        Assert.False(stopped.IsRunning);
        Assert.True(later.IsRunning);
        Assert.Contains("waited@1", r.Marks); // an ended routine is no wait at all, whatever now runs on its state
        Assert.False(waiting.IsRunning);
    }

    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)] // resumes on the frame where elapsed time reaches 0.5
    [InlineData(0.1f, 1f / 60f, 6)]
    [InlineData(0f, 1f / 60f, 1)] // a zero wait still defers to a later frame
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.5f, 0.3f, 2)]
    public void SecondsWaitResumesOnTheFrameWhereElapsedTimeReachesIt(float seconds, float delta, int expectedFrames)
    {
        RoutineProbe r = Runner();
        r.StartRoutine(r.Marking(new WaitForSeconds(seconds)));
        int frames = 0;
        // StartRoutine already adds the first mark, so the second one is the resume. The cap makes
        // a wait that never ends fail the assertion instead of hanging the run.
        while (r.Marks.Count < 2 && frames < 1000)
        {
            // With a delta of 0.3 the elapsed time goes 0.3, 0.6, so a wait of 0.5 ends on the
            // second frame.
            host.Step(delta);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyedAndOnRequest()
    {
        RoutineProbe a = Runner();
        RoutineProbe b = Runner();
        RoutineProbe c = Runner();
        // Three waits would keep each routine alive through both steps below, so one found ended
        // there was stopped and did not run out.
        Routine ra = a.StartRoutine(a.Marking(null, null, null));
        Routine rb = b.StartRoutine(b.Marking(null, null, null));
        Routine rc1 = c.StartRoutine(c.Marking(null, null, null));
        Routine rc2 = c.StartRoutine(c.Marking(null, null, null));

        host.Step();
        a.GameObject.SetActive(false);
        World.DestroyImmediate(b.GameObject);
        // Only the routine behind this handle stops; rc2 runs on the same component and must go
        // on.
        c.StopRoutine(rc1);
        host.Step();

        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.False(rc1.IsRunning);
        Assert.True(rc2.IsRunning);
        Assert.Equal(2, a.Marks.Count);
        a.GameObject.SetActive(true);
        host.StepFrames(3);
        Assert.Equal(2, a.Marks.Count); // reactivation does not revive a stopped routine

        c.StopAllRoutines();
        Assert.False(rc2.IsRunning);

        // an inactive object cannot start routines
        a.GameObject.SetActive(false);
        // A refused start still returns a handle, one that is not running.
        Assert.False(a.StartRoutine(a.Marking(WaitForNextFrame.Instance)).IsRunning);
    }

    [Fact]
    public void PhysicsStepAsyncOperationNestedAndRoutineWaits()
    {
        RoutineProbe r = Runner();
        var operation = new AsyncOperation();
        // Two waits end this routine at frame 2, long before Sequence yields it, so that yield
        // costs no extra frame.
        Routine inner = r.StartRoutine(r.Marking(null, null));
        r.StartRoutine(Sequence(r, operation, inner));
        Assert.Equal("physics-wait", r.Marks[^1]);

        int stepsBefore = World.PhysicsStepCount;
        host.Step();
        // One default frame holds exactly one physics step, and the routine waiting for it resumes
        // within that frame.
        Assert.Equal(stepsBefore + 1, World.PhysicsStepCount);
        Assert.Contains("after-physics", r.Marks);
        Assert.DoesNotContain("after-operation", r.Marks);

        host.StepFrames(5);
        Assert.DoesNotContain("after-operation", r.Marks);
        operation.Complete();
        // A single step is enough for the rest: the operation is complete, Nested ends without
        // waiting and inner is already over, so all three marks arrive in one frame.
        host.Step();
        Assert.Contains("after-operation", r.Marks);
        Assert.Contains("nested-done", r.Marks);
        Assert.Contains("inner-finished", r.Marks);
    }

    /// <summary>
    /// Yields a physics step, an operation, a nested enumerator and another routine in turn; the
    /// mark after each shows how far the routine got.
    /// </summary>
    private static IEnumerator Sequence(RoutineProbe r, AsyncOperation operation, Routine inner)
    {
        r.Marks.Add("physics-wait");
        yield return WaitForPhysicsStep.Instance;
        r.Marks.Add("after-physics");
        yield return operation;
        r.Marks.Add("after-operation");
        yield return Nested(r);
        yield return inner;
        r.Marks.Add("inner-finished");
    }

    private static IEnumerator Nested(RoutineProbe r)
    {
        r.Marks.Add("nested-done");
        yield break;
    }

    [Fact]
    public void DelayedCallsRunOnceAfterTheirTimeAndCanBeCancelled()
    {
        RoutineProbe r = Runner();
        // Counters rather than flags, so that a call that ran twice would show.
        int ran = 0, cancelled = 0, unbound = 0, zero = 0;
        r.Invoke(() => ran++, 0.25f);
        r.Invoke(() => cancelled++, 0.1f).Cancel();
        r.Invoke(() => zero++, 0f);
        World.Schedule(() => unbound++, 0.05f);
        Assert.Equal(0, zero);

        host.Step();
        Assert.Equal(1, zero); // a zero delay runs on the next frame, not inside the call
        host.StepFrames(13); // 14 frames = 0.233 s
        Assert.Equal(0, ran);
        host.Step(); // 15 frames = 0.25 s
        Assert.Equal(1, ran);
        host.StepFrames(30);
        Assert.Equal(1, ran);
        Assert.Equal(0, cancelled);
        Assert.Equal(1, unbound);

        // bound to their object like routines
        int orphaned = 0;
        r.Invoke(() => orphaned++, 0.1f);
        // Switching the object off drops the pending call, and switching it on again does not
        // bring it back; 20 frames are well past the 6 that 0.1 s takes.
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        host.StepFrames(20);
        Assert.Equal(0, orphaned);
    }
}
