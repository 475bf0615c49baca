/*
 * Checks how Rigidbody2D couples the physics simulation to the transforms of objects, in a
 * headless world of its own for each test. Dynamic bodies write their motion into the transform,
 * while a pose set by code is taken over by the body. The tests build boxes through Scene.Box,
 * change type, impulses or activation, step the host and compare poses and velocities with values
 * worked out by hand. Angles and angular velocities are in degrees, so expected spins are computed
 * in radians and converted.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Engine.Tests.Physics;

public class BodyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;
    private PhysicsWorld2D Physics => PhysicsWorld2D.For(World);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The box is one unit square unless a size is given; its size also sets the body's inertia,
    /// which the spin tests rely on.
    /// </summary>
    private Rigidbody2D Body(string name, Vector2 at, RigidbodyType2D type, Vector2? box = null)
    {
        BoxCollider2D c = Scene.Box(World, name, at, box ?? Vector2.One, body: type);
        return c.GetComponent<Rigidbody2D>()!;
    }

    private static Vector2 XY(Rigidbody2D b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void DynamicBodyFallsUnderScaledGravityAndDrivesItsTransform(float gravityScale)
    {
        Rigidbody2D body = Body("fragment", new Vector2(1f, 5f), RigidbodyType2D.Dynamic);
        body.GravityScale = gravityScale;
        body.AngularDamping = 0f;

        host.StepSeconds(1f);

        float g = 9.81f * gravityScale;
        Assert.Equal(-g, body.Velocity.Y, 2);
        // semi-implicit Euler over 60 steps: between the exact fall and one step more of it
        float fallen = 5f - body.Transform.Position.Y;
        // Velocity is updated before position, so 60 steps fall g * (1 + 2 + ... + 60) / 3600 = g
        // * 0.5 * 61/60. For g = 9.81 that is 4.987, against an exact 4.905. With a scale of 0
        // only the tolerance of 0.001 is left.
        Assert.InRange(fallen, g * 0.5f - 1e-3f, g * 0.5f * (61f / 60f) + 1e-3f);
        Assert.Equal(1f, body.Transform.Position.X, 4);
        Assert.Equal(0f, body.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void MadeKinematicTheBodyStopsClearsItsVelocityAndFollowsItsTransform()
    {
        Rigidbody2D body = Body("knife", Vector2.Zero, RigidbodyType2D.Dynamic);
        body.AddAngularImpulse(1f);
        host.StepFrames(20);
        // 20 frames of gravity give about -3.27, so there is a real velocity for the switch to
        // clear.
        Assert.True(body.Velocity.Y < -2f);

        body.BodyType = RigidbodyType2D.Kinematic;
        // Both velocities are cleared by the setter itself, before any further step.
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0f, body.AngularVelocity);
        Assert.Equal(0, Physics.DynamicBodyCount);
        Vector2 stoppedAt = XY(body);
        host.StepFrames(20);
        // Compared without tolerance: a body at rest must not drift at all.
        Assert.Equal(stoppedAt, XY(body));

        body.Transform.Position = new Vector3(3f, 1f, 0f);
        body.Transform.EulerAngles = Vector3.Zero;
        host.StepFrames(5);
        Assert.Equal(new Vector2(3f, 1f), XY(body));

        // dynamic again: it falls from where code put it, from rest
        body.BodyType = RigidbodyType2D.Dynamic;
        host.Step();
        Assert.Equal(3f, body.Transform.Position.X, 4);
        // One step from rest falls 9.81 / 3600 = 0.0027. If the old -3.27 had come back, the step
        // would cover about 0.057 and land below 0.99.
        Assert.InRange(body.Transform.Position.Y, 0.99f, 1f - 1e-4f);
    }

    public static TheoryData<Vector2, Vector2, float> ImpulsesAtPoints() => new()
    {
        // impulse, world point (the body's centre is at (0, 0)), sense of the spin
        { new Vector2(0f, 2f), new Vector2(0.5f, 0f), 1f }, // up on the right side: counter-clockwise
        { new Vector2(0f, 2f), new Vector2(-0.5f, 0f), -1f }, // up on the left side: clockwise
        { new Vector2(3f, 0f), new Vector2(0f, 0.5f), -1f }, // right on the top: clockwise
        { new Vector2(3f, 0f), new Vector2(0f, 0f), 0f }, // through the centre: no spin
    };

    [Theory]
    [MemberData(nameof(ImpulsesAtPoints))]
    public void ImpulseAtAPointSpinsTheBodyInTheRightSense(Vector2 impulse, Vector2 point, float sense)
    {
        Rigidbody2D body = Body("piece", Vector2.Zero, RigidbodyType2D.Dynamic, new Vector2(1f, 0.5f));
        body.Mass = 2f;
        body.GravityScale = 0f;
        body.AngularDamping = 0f;

        body.AddImpulseAtPosition(impulse, point);

        float inertia = 2f * (1f * 1f + 0.5f * 0.5f) / 12f; // a 1 x 0.5 box of mass 2 about its centre
        Assert.Equal(inertia, body.Inertia, 4);
        // Spin is the cross product of lever arm and impulse over the inertia. For the first row
        // that is 0.5 * 2 / 0.2083 = 4.8 rad/s, or 275 degrees per second.
        float expectedRadians = (point.X * impulse.Y - point.Y * impulse.X) / inertia;
        Assert.Equal(expectedRadians * 180f / MathF.PI, body.AngularVelocity, 1);
        // The linear part is impulse over mass wherever the impulse is applied.
        Assert.Equal(impulse / 2f, body.Velocity);

        host.StepFrames(6); // a tenth of a second
        float turned = body.Transform.EulerAngles.Z;
        // Euler angles are read back as 0 to 360, so the clockwise -41.25 of the third row arrives
        // as 318.75 and has to be brought back below zero.
        if (turned > 180f) turned -= 360f;
        // Rounding lets a tiny numeric drift count as no spin in the row through the centre.
        Assert.Equal(Math.Sign(sense), Math.Sign(MathF.Round(turned, 2)));
        Assert.Equal(expectedRadians * 0.1f * 180f / MathF.PI, turned, 0.5);
    }

    [Fact]
    public void ImpulsesOnKinematicBodiesAreIgnored()
    {
        Rigidbody2D body = Body("stuck", new Vector2(0f, 1f), RigidbodyType2D.Kinematic);
        body.AddImpulse(new Vector2(5f, 5f));
        body.AddImpulseAtPosition(new Vector2(0f, 5f), new Vector2(1f, 1f));
        body.AddAngularImpulse(10f);
        // Stepping afterwards shows that the impulses were not merely stored to act later.
        host.StepFrames(10);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0f, body.AngularVelocity);
        Assert.Equal(new Vector2(0f, 1f), XY(body));
        Assert.Equal(0f, body.Transform.EulerAngles.Z);
    }

    [Fact]
    public void BodyWhoseColliderIsSwitchedOffStillSpins()
    {
        // a bounced knife: collider off, then dynamic, then an angular impulse
        Rigidbody2D knife = Body("knife", Vector2.Zero, RigidbodyType2D.Kinematic, new Vector2(0.3f, 1.2f));
        knife.GetComponent<BoxCollider2D>()!.Enabled = false;
        knife.BodyType = RigidbodyType2D.Dynamic;
        knife.AngularDamping = 0f;
        knife.AddAngularImpulse(10f);

        float inertia = (0.3f * 0.3f + 1.2f * 1.2f) / 12f;
        // The inertia still comes from the box although its collider is off: 1.53 / 12 = 0.1275,
        // so an impulse of 10 gives about 78.4 rad/s.
        Assert.Equal(10f / inertia * 180f / MathF.PI, knife.AngularVelocity, 1);
        host.StepFrames(3);
        Assert.True(knife.Transform.EulerAngles.Z > 10f);
        Assert.True(knife.Velocity.Y < 0f);
        Assert.Equal(0, Physics.ColliderCount);
    }

    [Fact]
    public void SwitchRequestedInsideAStepIsAppliedAfterIt()
    {
        // a coin fragment released from a trigger callback, as a collected coin does it
        Rigidbody2D fragment = Body("fragment", new Vector2(2f, 0f), RigidbodyType2D.Kinematic, new Vector2(0.2f, 0.2f));
        fragment.AngularDamping = 0f;
        BoxCollider2D coin = Scene.Box(World, "coin", Vector2.Zero, new Vector2(0.3f, 0.3f), trigger: true);
        TriggerProbe probe = coin.GameObject.AddComponent<TriggerProbe>();
        var seenInside = new List<(bool Stepping, int Dynamic, RigidbodyType2D Type)>();
        // Runs in the middle of a physics step, when the fragment cannot yet become a dynamic body
        // in the simulation; the type and both impulses have to be held until the step is over.
        probe.React = (_, _) =>
        {
            fragment.BodyType = RigidbodyType2D.Dynamic;
            fragment.AddImpulseAtPosition(new Vector2(5f, 0f), new Vector2(2f, 0.02f));
            fragment.AddAngularImpulse(0.01f);
            seenInside.Add((Physics.IsStepping, Physics.DynamicBodyCount, fragment.BodyType));
        };
        // The knife's top is at -1.4 and the coin's bottom at -0.15, so the first step sees no
        // overlap; moving the knife onto the coin afterwards sets off the callback.
        BoxCollider2D knife = Scene.Box(World, "knife", new Vector2(0f, -2f), new Vector2(0.3f, 1.2f), body: RigidbodyType2D.Kinematic);
        host.Step();

        knife.Transform.Position = Vector3.Zero;
        host.Step();

        // The callback ran once. Inside it BodyType already answered Dynamic, while the simulation
        // still counted no dynamic body.
        Assert.Equal(new[] { (true, 0, RigidbodyType2D.Dynamic) }, seenInside);
        Assert.Equal(1, Physics.DynamicBodyCount);
        Assert.Equal(new Vector2(2f, 0f), XY(fragment)); // created after the step: it has not moved yet
        Assert.Equal(5f, fragment.Velocity.X, 4);
        float inertia = 0.2f * 0.2f * 2f / 12f;
        // The push acts 0.02 above the centre and gives -0.1, the angular impulse adds 0.01; -0.09
        // / 0.00667 is -13.5 rad/s, about -773 degrees per second.
        float spin = (-0.02f * 5f + 0.01f) / inertia * 180f / MathF.PI;
        Assert.Equal(spin, fragment.AngularVelocity, 0.5);

        host.Step();
        Assert.Equal(2f + 5f / 60f, fragment.Transform.Position.X, 3);
        // One step turns it by about -12.9 degrees, which is read back as 347.1.
        Assert.True(fragment.Transform.EulerAngles.Z > 180f); // clockwise
    }

    [Fact]
    public void PoseSetByCodeOnADynamicBodyIsTakenOver()
    {
        Rigidbody2D body = Body("fragment", Vector2.Zero, RigidbodyType2D.Dynamic);
        body.GravityScale = 0f;
        body.Velocity = new Vector2(6f, 0f);
        host.StepFrames(10);
        Assert.Equal(1f, body.Transform.Position.X, 3);

        body.Transform.Position = new Vector3(-4f, 2f, 0f);
        body.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        host.StepFrames(10);

        // Ten more frames at 6 units per second add 1 to the new x of -4. The velocity is kept in
        // world axes, so the quarter turn does not redirect it.
        Assert.Equal(-3f, body.Transform.Position.X, 3);
        Assert.Equal(2f, body.Transform.Position.Y, 3);
        Assert.Equal(90f, body.Transform.EulerAngles.Z, 2);
        Assert.Equal(6f, body.Velocity.X, 3);
    }

    [Fact]
    public void KinematicBodyMovesByItsOwnVelocity()
    {
        Rigidbody2D body = Body("mover", Vector2.Zero, RigidbodyType2D.Kinematic);
        // A kinematic body ignores gravity and impulses, but a velocity set by code does move it.
        body.Velocity = new Vector2(0f, 3f);
        body.AngularVelocity = 90f;
        host.StepSeconds(1f);
        Assert.Equal(3f, body.Transform.Position.Y, 3);
        Assert.Equal(90f, body.Transform.EulerAngles.Z, 2);
    }

    public static TheoryData<string, bool> WaysOutOfTheSimulation() => new()
    {
        // how the first use ends, whether its collider was on during it (flung pieces fly with theirs off)
        { "deactivated", false },
        { "made kinematic", false },
        { "deactivated", true },
    };

    // A body that left the simulation and comes back must move exactly as a body never simulated before, against
    // a partner it strikes: same poses at the same frames, bit for bit. A first use without fixtures leaves
    // nothing behind in the physics, so the comparison is with no first use at all; after one with fixtures,
    // with another object thrown after the same first use.
    [Theory]
    [MemberData(nameof(WaysOutOfTheSimulation))]
    public void BodyBackInTheSimulationMovesAsAFreshOne(string wayOut, bool colliderOnAtFirst)
    {
        // Plays one whole scenario in a host of its own and returns the poses of the thrown body
        // and its target for 120 frames. firstUse says whether "first" is simulated before the
        // throw, secondUseOfTheFirst whether "first" or "fresh" is then thrown.
        List<(Vector3, Vector3, float, float)> Run(bool firstUse, bool secondUseOfTheFirst)
        {
            using var run = new HeadlessHost();
            World world = run.World;
            // kinematic until thrown, so neither has been simulated before its use
            Rigidbody2D first = Scene.Box(world, "first", new Vector2(-3f, 4f), new Vector2(0.4f, 1.2f), body: RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
            Rigidbody2D fresh = Scene.Box(world, "fresh", new Vector2(-3f, 4f), new Vector2(0.4f, 1.2f), body: RigidbodyType2D.Kinematic).GetComponent<Rigidbody2D>()!;
            // Both bodies are created in every run, so the runs being compared hold the same
            // objects; the spare one stays inactive until it may be thrown.
            fresh.GameObject.SetActive(false);
            Rigidbody2D target = Scene.Box(world, "target", Vector2.Zero, new Vector2(2f, 0.5f), body: RigidbodyType2D.Dynamic).GetComponent<Rigidbody2D>()!;
            // Without gravity the target stays put until it is struck.
            target.GravityScale = 0f;

            first.GetComponent<BoxCollider2D>()!.Enabled = colliderOnAtFirst;
            if (firstUse)
            {
                first.BodyType = RigidbodyType2D.Dynamic;
                first.AddAngularImpulse(3f);
                first.AddImpulse(new Vector2(1f, 2f));
                run.StepFrames(30);
            }
            if (wayOut == "deactivated") first.GameObject.SetActive(false);
            else first.BodyType = RigidbodyType2D.Kinematic;
            // A run without a first use still steps these 30 frames, so the throw comes after the
            // same number of frames in every run.
            if (!firstUse) run.StepFrames(30);
            run.StepFrames(3);
            first.GetComponent<BoxCollider2D>()!.Enabled = true;

            Rigidbody2D thrown = secondUseOfTheFirst ? first : fresh;
            // The first use has moved the body, so both candidates are set to the same starting
            // pose.
            thrown.Transform.Position = new Vector3(0.3f, 3f, 0f);
            thrown.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
            thrown.GameObject.SetActive(true);
            // A deactivated body is still dynamic and one made kinematic is still active, so
            // setting both activation and type covers each way out, and "fresh" needs both.
            thrown.BodyType = RigidbodyType2D.Dynamic;
            thrown.AddImpulseAtPosition(new Vector2(0f, -4f), new Vector2(0.4f, 3.2f));
            var poses = new List<(Vector3, Vector3, float, float)>();
            for (int frame = 0; frame < 120; frame++)
            {
                run.Step();
                poses.Add((thrown.Transform.Position, target.Transform.Position, thrown.Transform.EulerAngles.Z, target.Transform.EulerAngles.Z));
            }
            return poses;
        }

        List<(Vector3, Vector3, float, float)> fresh = colliderOnAtFirst ? Run(firstUse: true, secondUseOfTheFirst: false) : Run(firstUse: false, secondUseOfTheFirst: true);
        List<(Vector3, Vector3, float, float)> again = Run(firstUse: true, secondUseOfTheFirst: true);
        // the throw really strikes the target and sets it moving, so contacts are part of what is compared
        Assert.NotEqual(Vector3.Zero, fresh[^1].Item2);
        // The lists are compared element by element without tolerance, so a difference in the last
        // bit of one pose fails the test.
        Assert.Equal(fresh, again);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheSimulationAndComesBackAtRest()
    {
        Rigidbody2D body = Body("knife", Vector2.Zero, RigidbodyType2D.Dynamic);
        host.StepFrames(10);
        body.GameObject.SetActive(false);
        Assert.Equal(0, Physics.DynamicBodyCount);
        Assert.Equal(0, Physics.ColliderCount);
        Vector2 parked = XY(body);
        host.StepFrames(10);
        // An inactive body no longer drives its transform, so the object stays exactly where it
        // was switched off.
        Assert.Equal(parked, XY(body));

        body.GameObject.SetActive(true);
        // It was falling at about -1.6 when it was switched off; that velocity must not survive
        // the pause.
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1, Physics.DynamicBodyCount);
        // A mass of zero is refused with an exception, since the response to an impulse divides by
        // the mass.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
    }
}
