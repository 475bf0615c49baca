/*
 * Checks that routine bodies pooled in a world are handed out again only once free, and that a
 * reused body runs like a new one. A test gets a body from Body, claims it with Arm and passes it
 * to StartRoutine; the end of the run, whether natural or cut short, frees it. Counting is the
 * pooled body, and its marks carry the frame count, so the expected lists check order and spacing
 * together.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Core;

public class ReusableRoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    private RoutineProbe Runner(string name = "runner") => World.CreateObject(name).AddComponent<RoutineProbe>();

    private Counting Body() => ReusableRoutines<Counting>.In(World).Next();

    [Fact]
    public void AFinishedBodyIsHandedOutAgainAndRunsFromItsFirstStepAtTheSameFrameSpacing()
    {
        RoutineProbe r = Runner();
        Counting first = Body();
        // Two frames of waiting give three marks: step 0 runs inside StartRoutine, steps 1 and 2
        // in the next two frames.
        Routine run = r.StartRoutine(first.Arm(r, "a", 2));
        Assert.False(first.IsFree);
        host.StepFrames(2);
        Assert.False(run.IsRunning);
        Assert.True(first.IsFree);

        Counting again = Body();
        Assert.Same(first, again);
        r.StartRoutine(again.Arm(r, "b", 2));
        host.StepFrames(3);
        // The second run starts at frame 2, where the first ended, and the third frame stepped
        // shows that no mark follows its last.
        Assert.Equal(new[] { "a0@0", "a1@1", "a2@2", "b0@2", "b1@3", "b2@4" }, r.Marks);
    }

    [Fact]
    public void AStartWhileTheFirstRunIsGoingGetsItsOwnBodyAndBothRunAsTwoIteratorsWould()
    {
        RoutineProbe r = Runner();
        Counting a = Body();
        r.StartRoutine(a.Arm(r, "a", 3));
        host.Step();
        Counting b = Body();
        Assert.NotSame(a, b);
        r.StartRoutine(b.Arm(r, "b", 1));
        host.StepFrames(3);
        // In frame 2 a runs before b, in the order they were started.
        Assert.Equal(new[] { "a0@0", "a1@1", "b0@1", "a2@2", "b1@2", "a3@3" }, r.Marks);
        Assert.True(a.IsFree && b.IsFree);
        // The first Arm claims the free body, so it is the second one that throws.
        Assert.Throws<InvalidOperationException>(() => { a.Arm(r, "c", 1); a.Arm(r, "d", 1); });
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("throw")]
    public void ABodyWhoseRunIsCutShortIsFreeAtOnceAndItsNextRunStartsClean(string how)
    {
        RoutineProbe r = Runner();
        // A separate owner for the second run, since r may by then be inactive or destroyed.
        RoutineProbe next = Runner("next");
        Counting body = Body();
        // With throwAt 2, steps 0 and 1 pass and the failure falls in the step made in the switch;
        // -1 matches no step.
        Routine run = r.StartRoutine(body.Arm(r, "a", 5, throwAt: how == "throw" ? 2 : -1));
        host.Step();
        switch (how)
        {
            case "stop": r.StopRoutine(run); break;
            case "stop all": r.StopAllRoutines(); break;
            case "deactivate": r.GameObject.SetActive(false); break;
            case "destroy": World.Destroy(r.GameObject); host.Step(); break;
            // With rethrowing off, the exception ends the routine instead of leaving host.Step and
            // failing the test.
            case "throw": World.RethrowExceptions = false; host.Step(); break; // logged, as in the game
        }
        Assert.False(run.IsRunning);
        Assert.True(body.IsFree);

        Counting reused = Body();
        Assert.Same(body, reused);
        // Read after the switch, because destroy and throw have moved the clock one frame further
        // than the other cases.
        int frame = World.Clock.FrameCount;
        next.StartRoutine(reused.Arm(next, "b", 2));
        host.StepFrames(2);
        Assert.Equal(new[] { $"b0@{frame}", $"b1@{frame + 1}", $"b2@{frame + 2}" }, next.Marks);
    }

    [Fact]
    public void ABodyStoppedFromInsideItsOwnStepIsNotHandedOutUntilThatStepIsOver()
    {
        RoutineProbe r = Runner();
        Counting body = Body();
        Counting? handedOutMeanwhile = null;
        body.Arm(r, "a", 3, during: step =>
        {
            // Step 1 stops its own routine while still running, so the body asked for here must be
            // another one.
            if (step != 1) return;
            r.StopAllRoutines();
            handedOutMeanwhile = Body();
        });
        r.StartRoutine(body);
        host.StepFrames(3);

        Assert.NotNull(handedOutMeanwhile);
        Assert.NotSame(body, handedOutMeanwhile);
        // Step 1 is marked because the mark precedes the callback; its result of true no longer
        // leads to step 2.
        Assert.Equal(new[] { "a0@0", "a1@1" }, r.Marks);
        Assert.True(body.IsFree);
        Assert.Same(body, Body());
    }

    [Fact]
    public void ABodyGivenToAnInactiveOwnerIsFreeAgainAndABodyNestedInAnotherRoutineEndsWithIt()
    {
        RoutineProbe off = Runner("off");
        off.GameObject.SetActive(false);
        Counting body = Body();
        Routine none = off.StartRoutine(body.Arm(off, "never", 1));
        Assert.False(none.IsRunning);
        Assert.True(body.IsFree);
        Assert.Empty(off.Marks);

        RoutineProbe r = Runner();
        Counting nested = Body();
        // The trailing null makes the outer routine wait one more frame, so it is still running
        // when checked below.
        Routine outer = r.StartRoutine(r.Marking(nested.Arm(r, "n", 1), null));
        Assert.False(nested.IsFree);
        host.Step(); // the nested body ends; its enclosing routine goes on in the same frame
        Assert.True(nested.IsFree);
        Assert.Equal(new[] { "step0@0", "n0@0", "n1@1", "step1@1" }, r.Marks);
        Assert.True(outer.IsRunning);

        Counting stoppedInside = Body();
        Routine cut = r.StartRoutine(r.Marking(stoppedInside.Arm(r, "s", 3)));
        // Only the outer routine is stopped, yet the body it was waiting on must be freed with it.
        r.StopRoutine(cut);
        Assert.True(stoppedInside.IsFree);
    }

    // Marks "{name}{step}@{frame}" and waits a frame between steps; can throw at a step or run a callback in it.
    private sealed class Counting : ReusableRoutine
    {
        private RoutineProbe owner = null!;
        private string name = "";
        private int steps, step, throwAt;
        private Action<int>? during;

        public Counting Arm(RoutineProbe probe, string label, int frames, int throwAt = -1, Action<int>? during = null)
        {
            // Comes first because it throws if the body is in use, before the fields of a run in
            // progress are overwritten.
            Take();
            owner = probe;
            name = label;
            steps = frames;
            step = 0;
            this.throwAt = throwAt;
            this.during = during;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            // Thrown before the mark is added, so a failing step leaves none.
            if (step == throwAt) throw new InvalidOperationException("step failed");
            owner.Marks.Add($"{name}{step}@{owner.World.Clock.FrameCount}");
            during?.Invoke(step);
            // Compares the old value: with steps at 2, steps 0 and 1 return true and step 2
            // returns false, which ends the run.
            return step++ < steps;
        }

        protected override void Forget()
        {
            // An idle body in the pool would otherwise keep the probe and the callback alive; the
            // other fields wait for the next Arm.
            owner = null!;
            during = null;
        }
    }
}
