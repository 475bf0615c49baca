/*
 * Steps a level frame by frame and compares the wheel's rotation or height with figures worked out
 * by hand for 60 frames a second. The level is set up before the fixture starts, and the wheel is
 * read from its Instance only afterwards. Rotation tests also step until play has begun, because
 * the frame that starts play already turns the wheel. Turning is measured as signed changes
 * between frames, so passing 0 or 360 degrees does not upset the sums.
 */
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Ingame;

namespace KnifeWheel.Game.Tests.Target;

public class WheelMotionTests
{
    private static float Z(WheelController wheel) => wheel.Transform.EulerAngles.Z;

    // Signed change between two readings in [0, 360), taking the short way round.
    private static float Delta(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>
    /// 90 degrees at 30 per second last 3 s, which is 180 frames of 0.5 degrees. One still frame
    /// follows, so segments repeat every 181 frames.
    /// </summary>
    [Fact]
    public void A90DegreeSegmentAt30PerSecondTakesExactlyThreeSecondsThenHoldsOneFrame()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(minAngle: 90, maxAngle: 91, minSpeed: 30, maxSpeed: 31));
        f.Start();
        WheelLevels.StepUntilPlaying(f);
        TargetController wheel = TargetController.Instance!;

        // the play-starting frame already took the first step of the first segment
        var deltas = new List<float> { Delta(0f, Z(wheel)) };
        // With the reading taken above, this collects 1449 changes. The eighth segment's still
        // frame is at index 7 * 181 + 180 = 1447, so every slice below stays in range.
        for (int frame = 0; frame < 8 * 181; frame++)
        {
            float before = Z(wheel);
            f.Test.Step();
            deltas.Add(Delta(before, Z(wheel)));
        }

        var directions = new HashSet<int>();
        for (int segment = 0; segment < 8; segment++)
        {
            List<float> turning = deltas.GetRange(segment * 181, 180);
            // A linear segment moves from its first frame, so that frame alone gives the
            // direction.
            float sign = MathF.Sign(turning[0]);
            Assert.All(turning, d => Assert.Equal(0.5f * sign, d, 3)); // linear: 90 degrees over 180 frames
            Assert.Equal(90f * sign, turning.Sum(), 2);
            Assert.Equal(0f, deltas[segment * 181 + 180], 5); // the wheel holds for one frame between segments
            directions.Add((int)sign);
        }
        Assert.Equal(2, directions.Count); // both directions occur
    }

    /// <summary>
    /// Compares the running total with the curve, not each frame's change, so an error that builds
    /// up along the segment also shows.
    /// </summary>
    [Theory]
    [InlineData(LerpType.EaseInQuad)]
    [InlineData(LerpType.EaseOutCubic)]
    [InlineData(LerpType.EaseInOutQuint)]
    [InlineData(LerpType.EaseInElastic)] // overshoots 1: held at the segment's end
    [InlineData(LerpType.EaseOutElastic)] // dips below 0: held at the segment's start
    public void EachSegmentTurnsAlongItsEasingCurveHeldWithinTheSegment(LerpType curve)
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(minAngle: 90, maxAngle: 91, minSpeed: 30, maxSpeed: 31, curve: curve));
        f.Start();
        WheelLevels.StepUntilPlaying(f);
        TargetController wheel = TargetController.Instance!;

        var deltas = new List<float> { Delta(0f, Z(wheel)) };
        for (int frame = 0; frame < 3 * 181; frame++)
        {
            float before = Z(wheel);
            f.Test.Step();
            deltas.Add(Delta(before, Z(wheel)));
        }

        for (int segment = 0; segment < 3; segment++)
        {
            List<float> turning = deltas.GetRange(segment * 181, 180);
            // The direction comes from the whole segment, because a curve held at its start may
            // not move at all in the first frame.
            float sign = MathF.Sign(turning.Sum());
            float turned = 0f;
            double t = 0;
            for (int i = 0; i < 180; i++)
            {
                turned += turning[i];
                // Time advances before the curve is read, since the first recorded change already
                // includes one step. For EaseInQuad, i = 89 gives t = 1.5, half the segment, so 90
                // * 0.25 = 22.5 degrees are expected.
                t += 1f / 60f;
                float expected = 90f * Math.Clamp(EasyType.MatchedLerpType(curve, (float)(t / 3)), 0f, 1f);
                Assert.True(MathF.Abs(expected - sign * turned) < 0.01f, $"frame {i}: turned {sign * turned}, the curve gives {expected}");
            }
            Assert.Equal(90f, sign * turned, 2);
        }
    }

    /// <summary>
    /// 40 degrees at 50 per second would last 0.8 s, below one second, so the wheel must not move
    /// in any of the 60 frames.
    /// </summary>
    [Fact]
    public void ASegmentShorterThanOneSecondHoldsAFrameAndDrawsAgainWithTheRecordsCurrentBounds()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(minAngle: 40, maxAngle: 40, minSpeed: 50, maxSpeed: 50));
        f.Start();
        WheelLevels.StepUntilPlaying(f);
        TargetController wheel = TargetController.Instance!;
        f.Test.Step(60);
        Assert.Equal(0f, Z(wheel));

        // every frame draws a new segment, so new bounds count from the very next frame
        TargetParameterData data = f.Manager.TargetParameters!;
        // All four bounds change between two steps, so no draw can see a mix of old and new
        // values.
        data.SetMinRotatingAngle(90);
        data.SetMaxRotatingAngle(91);
        data.SetMinRotatingSpeed(30);
        data.SetMaxRotatingSpeed(31);
        f.Test.Step();
        Assert.Equal(0.5f, MathF.Abs(Delta(0f, Z(wheel))), 3);
    }

    /// <summary>
    /// After play starts, 40 more steps leave the first segment unfinished, so the test can tell a
    /// resumed segment from a new one.
    /// </summary>
    [Fact]
    public void LeavingPlayFreezesTheWheelWithinAFrameAndARevivedLevelTurnsOnFromThere()
    {
        using IngameFixture f = WheelLevels.Normal(WheelLevels.Level(minAngle: 90, maxAngle: 91, minSpeed: 30, maxSpeed: 31));
        f.Start();
        WheelLevels.StepUntilPlaying(f);
        TargetController wheel = TargetController.Instance!;
        f.Test.Step(40);

        f.Manager.Revive();
        // Read straight after Revive with no step between, so even one further frame of turning
        // would fail the exact comparisons below.
        float frozen = Z(wheel);
        f.Test.Step();
        Assert.Equal(frozen, Z(wheel));
        f.Test.Step(90);
        Assert.Equal(frozen, Z(wheel));

        f.Manager.SetContinueGame();
        // No step has run since SetContinueGame, so the call itself takes the first 0.5 degrees.
        // The 179 steps below complete the 180 frames, and a full 90 degrees shows that the
        // interrupted segment was not merely finished.
        Assert.Equal(0.5f, MathF.Abs(Delta(frozen, Z(wheel))), 3); // a fresh segment, from where it stopped
        f.Test.Step(179);
        Assert.Equal(90f, MathF.Abs(Delta(frozen, Z(wheel))), 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)] // boss level
    public void AStuckKnifeLiftsTheWheelByATenthOverThreeFramesAndBringsItBack(int level)
    {
        using var f = new IngameFixture();
        f.NormalTable = new() { WheelLevels.Level() };
        // The level must be stored before Start, which builds the level from it; 5 brings up the
        // boss wheel.
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, level.ToString());
        f.Start();
        WheelController wheel = level == 5 ? BossController.Instance! : TargetController.Instance!;
        float rest = wheel.Transform.Position.Y;

        if (wheel is BossController boss) boss.Bounce();
        else ((TargetController)wheel).BounceTarget();
        // The bounce call moves nothing by itself; the first lift comes with the next step.
        Assert.Equal(rest, wheel.Transform.Position.Y);

        var heights = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            f.Test.Step();
            heights.Add(wheel.Transform.Position.Y - rest);
        }
        // Three frames up and three down, each a third of 0.1, then two at rest to show that
        // nothing moves afterwards.
        float[] expected = { 0.1f / 3, 0.2f / 3, 0.1f, 0.2f / 3, 0.1f / 3, 0f, 0f, 0f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], heights[i], 4);
        Assert.Equal(rest, wheel.Transform.Position.Y); // back exactly where it was
        Assert.Equal(0f, wheel.Transform.Position.Z);
    }

    [Fact]
    public void ASecondStickDuringABounceAddsItsOwnJumpAndALaterBounceStartsFromRestAgain()
    {
        using var f = new IngameFixture();
        f.NormalTable = new() { WheelLevels.Level() };
        f.Start();
        TargetController wheel = TargetController.Instance!;
        float rest = wheel.Transform.Position.Y;

        // Heights are measured from the first resting position throughout, so a lift that remains
        // after a bounce shows in later readings.
        List<float> Heights(int frames)
        {
            var heights = new List<float>();
            for (int i = 0; i < frames; i++)
            {
                f.Test.Step();
                heights.Add(wheel.Transform.Position.Y - rest);
            }
            return heights;
        }

        // The second jump starts from wherever the first has lifted the wheel; both write each frame, the later one last.
        wheel.BounceTarget();
        List<float> overlapped = Heights(2);
        wheel.BounceTarget();
        overlapped.AddRange(Heights(8));
        // In thirtieths of a unit, a single bounce runs 1, 2, 3, 2, 1, 0. On the third frame the
        // first bounce writes 3, and the second takes that as its start and adds 1, giving 4. It
        // peaks at 6 and lands back on 3, a tenth above rest.
        int[] thirtieths = { 1, 2, 4, 5, 6, 5, 4, 3, 3, 3 };
        for (int i = 0; i < thirtieths.Length; i++) Assert.Equal(thirtieths[i] / 30f, overlapped[i], 4);

        // Each bounce lands where it started, so this one stays a tenth up; one started there again lifts from there.
        wheel.BounceTarget();
        List<float> later = Heights(8);
        float[] single = { 0.1f / 3, 0.2f / 3, 0.1f, 0.2f / 3, 0.1f / 3, 0f, 0f, 0f };
        for (int i = 0; i < single.Length; i++) Assert.Equal(0.1f + single[i], later[i], 4);
    }
}
