using System.Diagnostics;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Hosting;

public class PresentPacerTests
{
    private const double Period = 1000.0 / 60.0;

    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    // A fake clock that the pacer's waits move forward; Frame returns the time its frame went out.
    private sealed class FakeTime
    {
        public long Now;
        public readonly List<long> Waits = new();
        public readonly PresentPacer Pacer;

        public FakeTime(double holdMs) => Pacer = new PresentPacer(holdMs, Period, () => Now, t =>
        {
            Waits.Add(t);
            Now += t;
        });

        public double Frame(double tickAtMs, double workMs)
        {
            Now = Ms(tickAtMs);
            Pacer.TickStarted();
            Now += Ms(workMs);
            Pacer.WaitToPresent();
            return Now * 1000.0 / Stopwatch.Frequency;
        }
    }

    [Theory]
    [InlineData(3.0, 10.0)] // drawn early: held until 10 ms into the tick
    [InlineData(9.5, 10.0)]
    [InlineData(10.0, 10.0)] // exactly due
    [InlineData(14.0, 14.0)] // a slow frame goes at once
    public void AFrameIsHeldUntilTheHoldIntoItsTick(double workMs, double presentedAtMs)
    {
        var time = new FakeTime(10.0);
        Assert.Equal(presentedAtMs, time.Frame(0, workMs), precision: 3);
    }

    [Fact]
    public void TicksStartedLateOrEarlyStillPresentOnTheGrid()
    {
        var time = new FakeTime(10.0);
        double[] presents =
        {
            time.Frame(0, 3),
            time.Frame(Period + 1.5, 3), // the host's timer overslept
            time.Frame(2 * Period - 0.5, 6),
            time.Frame(3 * Period, 2),
        };
        for (int k = 0; k < presents.Length; k++) Assert.Equal(k * Period + 10.0, presents[k], precision: 3);
    }

    [Theory]
    [InlineData(3.0, 16.167)] // presented at 10 ms: rests until half a millisecond before the next tick
    [InlineData(16.5, 16.5)] // a frame that overran the margin waits no further
    [InlineData(20.0, 20.0)]
    public void AfterThePresentItRestsUntilJustBeforeTheNextTick(double workMs, double readyAtMs)
    {
        var time = new FakeTime(10.0);
        time.Frame(0, workMs);
        time.Pacer.WaitForNextTick(0.5);
        Assert.Equal(readyAtMs, time.Now * 1000.0 / Stopwatch.Frequency, precision: 3);
        // nothing to wait for again before the next tick has started
        Assert.Equal(0, time.Pacer.WaitForNextTick(0.5));
    }

    [Fact]
    public void AStallStartsANewGrid()
    {
        var time = new FakeTime(10.0);
        time.Frame(0, 3);
        // 100 ms lost (a scene load): the next present counts from the late tick, not from the old grid
        Assert.Equal(110.0, time.Frame(100, 3), precision: 3);
        Assert.Equal(110.0 + Period, time.Frame(100 + Period, 3), precision: 3);
    }

    [Fact]
    public void ATickWithTwoUpdatesCountsFromTheFirstAndADrawWithoutAnUpdateIsNotHeld()
    {
        var time = new FakeTime(10.0);
        time.Pacer.TickStarted();
        time.Now += Ms(4);
        time.Pacer.TickStarted(); // the catch-up update of a slow tick
        time.Now += Ms(2);
        Assert.Equal(Ms(4), time.Pacer.WaitToPresent(), tolerance: 2);

        time.Now += Ms(1);
        Assert.Equal(0, time.Pacer.WaitToPresent()); // the tick closed at its present
        Assert.Single(time.Waits);
    }

    [Fact]
    public void TheRealWaitLastsAtLeastWhatWasAsked()
    {
        var pacer = new PresentPacer(3.0, Period);
        long start = Stopwatch.GetTimestamp();
        pacer.TickStarted();
        pacer.WaitToPresent();
        Assert.True(Stopwatch.GetTimestamp() - start >= Ms(3.0));
    }
}
