/*
 * Checks that objects made by World.Instantiate, from a template or from a live object, get a
 * body, a collider and contact tracking of their own. KnifeTemplate builds the common source, a
 * kinematic box with a TriggerProbe, which itself stays out of the simulation. The tests change or
 * move one copy, step the host, and then look at the other copy or the source to see that nothing
 * carried across.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Physics;

namespace KnifeWheel.Engine.Tests.Physics;

public class CloneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;
    private PhysicsWorld2D Physics => PhysicsWorld2D.For(World);

    public void Dispose() => host.Dispose();

    private GameObject KnifeTemplate()
    {
        GameObject template = World.CreateTemplate("knife");
        template.Tag = "Finish";
        template.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        template.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 1.2f));
        template.AddComponent<TriggerProbe>();
        return template;
    }

    [Fact]
    public void ClonesOfATemplateOwnTheirBodiesAndCollidersIndependently()
    {
        GameObject template = KnifeTemplate();
        GameObject a = World.Instantiate(template, new Vector3(-1f, 0f, 0f));
        GameObject b = World.Instantiate(template, new Vector3(1f, 0f, 0f));
        var bodyA = a.GetComponent<Rigidbody2D>()!;
        var bodyB = b.GetComponent<Rigidbody2D>()!;
        // The link from collider to body must lead to the clone's own body, not to the template's
        // or the other clone's.
        Assert.Same(bodyA, a.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Same(bodyB, b.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Equal(2, Physics.ColliderCount); // the template takes no part

        bodyA.BodyType = RigidbodyType2D.Dynamic;
        bodyA.AddAngularImpulse(0.5f);
        bodyB.AddImpulse(new Vector2(0f, 50f)); // kinematic: ignored
        host.StepFrames(30);

        // Thirty steps from rest fall about 1.27 units, so the bound of -1 is passed with some
        // room.
        Assert.True(a.Transform.Position.Y < -1f);
        Assert.NotEqual(0f, a.Transform.EulerAngles.Z);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.Transform.Position);
        Assert.Equal(1, Physics.DynamicBodyCount);
        Assert.Equal(RigidbodyType2D.Kinematic, template.GetComponent<Rigidbody2D>()!.BodyType);

        // each clone's collider is met where its own object is
        BoxCastHit2D hitB = Physics.BoxCastUp(new Vector2(1f, -3f), 0.3f, 10f, null);
        Assert.Same(b.GetComponent<BoxCollider2D>(), hitB.Collider);
        // This clone has fallen and turned, so the cast takes its current x and starts far below
        // it. The two casts run two units apart and cannot meet the wrong clone.
        BoxCastHit2D hitA = Physics.BoxCastUp(new Vector2(a.Transform.Position.X, -9f), 0.3f, 10f, null);
        Assert.Same(a.GetComponent<BoxCollider2D>(), hitA.Collider);
    }

    [Fact]
    public void CloneOfAFallingObjectGetsItsOwnSimulation()
    {
        GameObject original = World.Instantiate(KnifeTemplate(), Vector3.Zero);
        var body = original.GetComponent<Rigidbody2D>()!;
        body.BodyType = RigidbodyType2D.Dynamic;
        host.StepFrames(30);

        GameObject copy = World.Instantiate(original);
        var copyBody = copy.GetComponent<Rigidbody2D>()!;
        Assert.Same(copyBody, copy.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Equal(2, Physics.DynamicBodyCount);
        // Compared before any further step, so the speed can only have come from the copying.
        Assert.Equal(body.Velocity.Y, copyBody.Velocity.Y, 4); // starts with the original's motion

        body.BodyType = RigidbodyType2D.Kinematic;
        float stoppedAt = original.Transform.Position.Y;
        float copyStart = copy.Transform.Position.Y;
        host.StepFrames(10);

        Assert.Equal(stoppedAt, original.Transform.Position.Y);
        // Ten steps from rest would fall only about 0.15 units; passing 0.5 needs the copied speed
        // of about 4.9 units per second to carry on.
        Assert.True(copy.Transform.Position.Y < copyStart - 0.5f);
        Assert.Equal(1, Physics.DynamicBodyCount);
    }

    [Fact]
    public void TriggerContactsOfClonesAreTrackedPerClone()
    {
        GameObject template = KnifeTemplate();
        BoxCollider2D coin = Scene.Box(World, "coin", new Vector2(0f, 2f), new Vector2(0.3f, 0.3f), trigger: true);
        TriggerProbe coinProbe = coin.GameObject.AddComponent<TriggerProbe>();
        GameObject a = World.Instantiate(template, new Vector3(0f, -2f, 0f));
        GameObject b = World.Instantiate(template, new Vector3(0f, -2f, 0f));
        // Both clones start clear of the coin. Moving them up in separate steps fixes the order in
        // which the coin's probe records them.
        host.Step();

        a.Transform.Position = new Vector3(0f, 2f, 0f);
        host.Step();
        b.Transform.Position = new Vector3(0f, 2f, 0f);
        host.Step();

        Assert.Equal(new[] { a, b }, coinProbe.Entered.Select(e => e.Other.GameObject));
        // The clones lie on top of each other in the first and last steps, but neither box is a
        // trigger, so that overlap adds no entry.
        Assert.Single(a.GetComponent<TriggerProbe>()!.Entered);
        Assert.Single(b.GetComponent<TriggerProbe>()!.Entered);
        Assert.Empty(template.GetComponent<TriggerProbe>()!.Entered);
    }
}
