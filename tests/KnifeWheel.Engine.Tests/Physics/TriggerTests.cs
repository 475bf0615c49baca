/*
 * Checks when trigger contacts are reported, to whom and how often, by running small scenes in a
 * headless host. Each test places coins, knives or falling bodies with Scene, attaches probes, and
 * starts the motion with Mover.Fly or a body velocity. It then steps the host and reads what the
 * probes recorded. Most speeds are chosen so that an object jumps right across a trigger between
 * two steps, so a check of resting positions alone would miss the contact.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Engine.Tests.Physics;

/// <summary>Turns its object at a steady rate, the way the wheel turns its pieces.</summary>
internal sealed class Spinner : Component
{
    /// <summary>
    /// At 120 and 60 frames a second the object turns 2 degrees a frame, carrying its children
    /// round with it.
    /// </summary>
    public float DegreesPerSecond;

    protected internal override void Update()
    {
        Vector3 e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerSecond * World.Clock.DeltaTime };
    }
}

public class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scenes and step counts are
    /// not shared between tests.
    /// </summary>
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    private static readonly Vector2 KnifeSize = new(0.3f, 1.2f);

    /// <summary>
    /// The collider is not a trigger itself, so a contact depends on the other piece being one. The
    /// kinematic body leaves the motion to the Mover.
    /// </summary>
    private (BoxCollider2D Collider, Mover Mover, TriggerProbe Probe) Knife(string name, Vector2 at)
    {
        BoxCollider2D box = Scene.Box(World, name, at, KnifeSize, tag: "Finish", body: RigidbodyType2D.Kinematic);
        return (box, box.GameObject.AddComponent<Mover>(), box.GameObject.AddComponent<TriggerProbe>());
    }

    /// <summary>
    /// By default the coin has no body and is a static trigger; with body set it gets a kinematic
    /// one.
    /// </summary>
    private static (BoxCollider2D Collider, TriggerProbe Probe) Coin(World world, string name, Vector2 at, bool body = false)
    {
        BoxCollider2D box = Scene.Box(world, name, at, new Vector2(0.3f, 0.3f), tag: "Coin",
            body: body ? RigidbodyType2D.Kinematic : null, trigger: true);
        return (box, box.GameObject.AddComponent<TriggerProbe>());
    }

    [Fact]
    public void FastKnifeOverASmallCoinOnATurningWheelIsReportedOnceToBoth()
    {
        GameObject wheel = World.CreateObject("wheel");
        wheel.Transform.Position = new Vector3(0f, 2f, 0f);
        wheel.AddComponent<Spinner>(s => s.DegreesPerSecond = 120f);
        GameObject coinObject = wheel.CreateChild("coin");
        // Puts the coin at (0, 0.5), in the knife's path. It turns only a few degrees before the
        // knife arrives, so the two still meet.
        coinObject.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        coinObject.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        BoxCollider2D coin = coinObject.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(0.3f, 0.3f);
            c.IsTrigger = true;
        });
        TriggerProbe coinProbe = coinObject.AddComponent<TriggerProbe>();
        var knife = Knife("knife", new Vector2(0f, -4f));
        host.Step();

        knife.Mover.Fly(new Vector2(0f, 6f), 200f); // 3.33 units a frame
        host.StepFrames(10);

        // the knife is never over the coin at a step: only the swept test can see the contact
        Assert.True(knife.Mover.Path.Count >= 3);
        // Upright, the knife reaches 0.6 from its centre and the coin, however turned, at most
        // about 0.21. A height difference above 0.9 therefore rules out any overlap at a frame's
        // end.
        foreach (Vector2 at in knife.Mover.Path) Assert.True(Math.Abs(at.Y - coin.Transform.Position.Y) > 0.9f, $"knife rests over the coin at {at}");
        Assert.Single(coinProbe.Entered);
        Assert.Same(knife.Collider, coinProbe.Entered[0].Other);
        Assert.Single(knife.Probe.Entered);
        Assert.Same(coin, knife.Probe.Entered[0].Other);
    }

    [Fact]
    public void ContactIsReportedOnEnteringOnlyAndAgainAfterSeparating()
    {
        var (_, coinProbe) = Coin(World, "coin", Vector2.Zero); // no body: a static trigger
        var knife = Knife("knife", new Vector2(0f, -3f));
        host.Step();

        // Three units at speed 30 take 0.1 s, about six frames, so the knife lies still on the
        // coin for most of the 30 frames run here.
        knife.Mover.Fly(Vector2.Zero, 30f);
        host.StepFrames(30); // arrives and rests on the coin
        Assert.Single(coinProbe.Entered);
        Assert.Single(knife.Probe.Entered);

        knife.Mover.Fly(new Vector2(0f, 3f), 30f);
        host.StepFrames(20);
        // Moving off the coin adds no entry. It only ends the contact, so that the next arrival
        // counts as new.
        Assert.Single(coinProbe.Entered);

        knife.Mover.Fly(Vector2.Zero, 30f);
        host.StepFrames(20);
        Assert.Equal(2, coinProbe.Entered.Count);
        Assert.Equal(2, knife.Probe.Entered.Count);
        // The 20 frames of the retreat lie between the two arrivals, so the second entry must come
        // from the last flight.
        Assert.True(coinProbe.Entered[1].Step > coinProbe.Entered[0].Step + 20);
    }

    [Fact]
    public void ColliderSwitchedOffInTheCallbackStopsFurtherReportsThatStep()
    {
        var (coin, coinProbe) = Coin(World, "coin", new Vector2(0f, 1f));
        coinProbe.React = (_, _) => coin.Enabled = false; // a collected coin switches its collider off
        // Both knives lie within the coin's width and cross it in the same step. The second
        // contact would therefore still be reported if the collider's state were not looked at
        // again after the first callback.
        var first = Knife("first", new Vector2(-0.05f, -2f));
        var second = Knife("second", new Vector2(0.05f, -2f));
        host.Step();

        first.Mover.Fly(new Vector2(-0.05f, 4f), 200f);
        second.Mover.Fly(new Vector2(0.05f, 4f), 200f);
        host.StepFrames(6);

        Assert.Single(coinProbe.Entered);
        Assert.Empty(first.Probe.Entered); // the coin's collider was gone before the knife's turn
        Assert.Empty(second.Probe.Entered);
    }

    [Fact]
    public void ARoutineStartedInACallbackWaitsForTheStepAfterTheOneUnderWay()
    {
        var (_, coinProbe) = Coin(World, "coin", new Vector2(0f, 1f));
        var knife = Knife("knife", new Vector2(0f, -2f));
        // Minus one marks a callback or a routine that has not run.
        int enteredAfter = -1, resumedAfter = -1;
        coinProbe.React = (probe, _) =>
        {
            enteredAfter = World.PhysicsStepCount; // steps completed before the one reporting
            probe.StartRoutine(WaitAStep());
        };
        System.Collections.IEnumerator WaitAStep()
        {
            // If the step under way ended this wait, resumedAfter would be only enteredAfter + 1.
            yield return WaitForPhysicsStep.Instance;
            resumedAfter = World.PhysicsStepCount;
        }
        host.Step();
        knife.Mover.Fly(new Vector2(0f, 4f), 200f);
        host.StepFrames(6);

        Assert.True(enteredAfter >= 0);
        // the reporting step completes enteredAfter + 1; the wait ends after the next one
        Assert.Equal(enteredAfter + 2, resumedAfter);
    }

    [Fact]
    public void DisabledInactiveAndStaticCollidersNeverReport()
    {
        var (disabled, disabledProbe) = Coin(World, "disabled", new Vector2(0f, 0f));
        disabled.Enabled = false;
        var (hidden, hiddenProbe) = Coin(World, "hidden", new Vector2(0f, 1f));
        hidden.GameObject.SetActive(false);
        // The live coin shares the knife's column with the disabled and hidden ones. Its single
        // entry proves that the knife swept through there, which gives the empty lists their
        // meaning.
        var (_, liveProbe) = Coin(World, "live", new Vector2(0f, 2f));
        // a static box resting on a static trigger: neither moves, so no contact is reported
        var (_, staticProbe) = Coin(World, "static", new Vector2(3f, 0f));
        // The wall covers the static coin completely, at x = 3 and out of the knife's reach, so
        // only this resting pair could report to either probe.
        BoxCollider2D wall = Scene.Box(World, "wall", new Vector2(3f, 0f), Vector2.One);
        TriggerProbe wallProbe = wall.GameObject.AddComponent<TriggerProbe>();
        var knife = Knife("knife", new Vector2(0f, -2f));
        host.Step();

        knife.Mover.Fly(new Vector2(0f, 5f), 200f);
        host.StepFrames(8);

        Assert.Empty(disabledProbe.Entered);
        Assert.Empty(hiddenProbe.Entered);
        Assert.Empty(staticProbe.Entered);
        Assert.Empty(wallProbe.Entered);
        Assert.Single(liveProbe.Entered);
        Assert.Equal(new[] { "live" }, knife.Probe.Entered.Select(e => e.Other.GameObject.Name));
    }

    [Theory]
    [InlineData(false, false)] // box body through a circle trigger
    [InlineData(true, false)] // circle body through a circle trigger
    [InlineData(false, true)] // box body through a box trigger that is on a kinematic body
    public void FastDynamicBodyFallingThroughASmallTriggerIsReportedOnce(bool circleBody, bool boxTrigger)
    {
        Collider2D trigger = boxTrigger
            ? Coin(World, "coin", Vector2.Zero, body: true).Collider
            : Scene.Circle(World, "coin", Vector2.Zero, 0.1f, trigger: true);
        // Coin has already attached a probe while Circle has not, so the existing one is reused
        // and one is added only where missing.
        TriggerProbe triggerProbe = trigger.GameObject.GetComponent<TriggerProbe>() ?? trigger.GameObject.AddComponent<TriggerProbe>();
        Collider2D falling = circleBody
            ? Scene.Circle(World, "fragment", new Vector2(0.05f, 4f), 0.1f, body: RigidbodyType2D.Dynamic)
            : Scene.Box(World, "fragment", new Vector2(0.05f, 4f), new Vector2(0.2f, 0.2f), body: RigidbodyType2D.Dynamic);
        TriggerProbe fallingProbe = falling.GameObject.AddComponent<TriggerProbe>();
        // From height 4 the first steps end near 2.33, 0.67 and -1, on either side of the trigger
        // at 0.
        falling.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, -100f); // 1.67 units a step
        var heights = new List<float>();

        for (int i = 0; i < 8; i++)
        {
            host.Step();
            heights.Add(falling.Transform.Position.Y);
        }

        // The widest pair, box on box, touches within 0.1 + 0.15 = 0.25 of height, so 0.4 leaves a
        // margin.
        Assert.DoesNotContain(heights, y => Math.Abs(y) < 0.4f); // never rests on the trigger at a step
        // Shows that the body really passed the trigger and did not stop above it.
        Assert.Contains(heights, y => y < -1f);
        Assert.Single(triggerProbe.Entered);
        Assert.Same(falling, triggerProbe.Entered[0].Other);
        Assert.Single(fallingProbe.Entered);
        Assert.Same(trigger, fallingProbe.Entered[0].Other);
    }
}
