/*
 * Checks that calling PrepareFixtures before a body turns dynamic leaves its later motion
 * unchanged. Collide plays one two-box collision in a host of its own, with or without preparation
 * and with or without a resize after it, and returns sixty frames of poses. The theory compares
 * whole runs for exact equality, so it relies on the simulation giving identical numbers each
 * time.
 */
using System.Numerics;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Engine.Tests.Physics;

public class PreparedFixtureTests
{
    // Two boxes flung into each other, as two pieces leaving a broken wheel: their poses over a second.
    private static List<(Vector3 A, Vector3 B)> Collide(bool prepare, bool resizeAfterPreparing)
    {
        using var host = new HeadlessHost();
        BoxCollider2D a = Scene.Box(host.World, "left", new Vector2(-2f, 0f), new Vector2(0.6f, 0.4f), body: RigidbodyType2D.Kinematic);
        BoxCollider2D b = Scene.Box(host.World, "right", new Vector2(2f, 0.1f), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Kinematic);
        host.StepFrames(1);
        Rigidbody2D left = a.GetComponent<Rigidbody2D>()!, right = b.GetComponent<Rigidbody2D>()!;
        if (prepare)
        {
            left.PrepareFixtures();
            right.PrepareFixtures();
        }
        // Placed between preparation and the switch to dynamic, so a fixture prepared at 0.6 x 0.4
        // is out of date by the time it is needed.
        if (resizeAfterPreparing) a.Size = new Vector2(1.4f, 0.9f);
        host.StepFrames(5);
        foreach ((Rigidbody2D body, float push) in new[] { (left, 6f), (right, -6f) })
        {
            body.GravityScale = 0f;
            body.BodyType = RigidbodyType2D.Dynamic;
            // The body has to be dynamic by now, as an impulse does not move a kinematic one. The
            // push is off centre in height, so the recorded angles are compared under spin too.
            body.AddImpulseAtPosition(new Vector2(push, 0f), new Vector2(0f, 0.2f));
        }
        var poses = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 60; i++)
        {
            host.StepFrames(1);
            poses.Add((new Vector3(left.Transform.Position.X, left.Transform.Position.Y, left.Transform.EulerAngles.Z),
                new Vector3(right.Transform.Position.X, right.Transform.Position.Y, right.Transform.EulerAngles.Z)));
        }
        return poses;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FixturesMadeAheadGiveTheSameFlightAsFixturesMadeAtTheSwitch(bool resizedAfterPreparing)
    {
        List<(Vector3 A, Vector3 B)> madeAtSwitch = Collide(prepare: false, resizedAfterPreparing);
        List<(Vector3 A, Vector3 B)> madeAhead = Collide(prepare: true, resizedAfterPreparing);

        // The boxes met and bounced back, so their fixtures were in play.
        Assert.True(madeAtSwitch[^1].A.X < madeAtSwitch[^1].B.X);
        // The centres start 4 apart, so a gap under 1.5 shows that the boxes really closed in.
        Assert.True(madeAtSwitch.Min(p => p.B.X - p.A.X) < 1.5f);
        // A resize changes the collision, so fixtures kept from before it would show.
        if (resizedAfterPreparing) Assert.NotEqual(Collide(prepare: false, false), madeAtSwitch);
        Assert.Equal(madeAtSwitch, madeAhead);
    }
}
