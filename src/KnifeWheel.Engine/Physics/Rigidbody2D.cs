using System.Numerics;
using KnifeWheel.Engine.Core;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace KnifeWheel.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, impulses and contacts; drives its object's world pose.</summary>
    Dynamic,

    /// <summary>Moved by code through its transform (or by its own velocity); impulses are ignored.</summary>
    Kinematic,
}

/// <summary>
/// A physics body on a scene object; the colliders on the same object belong to it. A kinematic body follows
/// its transform, which code moves (also as a child of a moving parent). A dynamic body drives its object's
/// world position and z rotation: after every fixed step the simulated pose is written to the transform, and
/// a pose set on the transform by code is taken over before the next step. Dynamic bodies are meant to be root
/// objects: detach the object before making it dynamic. A change of body type requested while a fixed step
/// runs (from a contact callback) takes effect when the step ends. Angles are degrees, counter-clockwise.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;
    private const float MinExtent = 1e-4f;

    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private Vector2 velocity;
    private float angularVelocity; // degrees per second
    private PhysicsWorld2D? physics;
    private AetherBody? body;
    private bool switchPending;

    // mass data in the body's frame (object origin, unscaled axes), recomputed when shapes or scale change
    private bool massDirty = true;
    private Vector3 massScale;
    private Vector2 localCenter;
    private float inertia;

    // the transform as last written from the simulation, to notice moves made by code
    private Vector2 writtenPosition;
    private float writtenAngle;
    private Vector3 fixtureScale;

    /// <summary>Kinematic or dynamic; switching to kinematic clears both velocities.</summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (value == RigidbodyType2D.Kinematic)
            {
                velocity = Vector2.Zero;
                angularVelocity = 0f;
                if (body != null)
                {
                    body.LinearVelocity = AetherVector2.Zero;
                    body.AngularVelocity = 0f;
                }
            }
            if (!IsRegistered) return;
            if (physics!.IsStepping) physics.RequestSwitch(this);
            else ApplyBodyType();
        }
    }

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector2 Velocity
    {
        get => IsSimulated ? ToNumerics(body!.LinearVelocity) : velocity;
        set
        {
            if (IsSimulated) body!.LinearVelocity = ToAether(value);
            else velocity = value;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => IsSimulated ? body!.AngularVelocity * RadToDeg : angularVelocity;
        set
        {
            if (IsSimulated) body!.AngularVelocity = value * DegToRad;
            else angularVelocity = value;
        }
    }

    /// <summary>Mass of the body (positive); the colliders' shapes share it at uniform density.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            massDirty = true;
            if (body != null) ApplyMassData();
        }
    }

    /// <summary>Rotational inertia about the centre of mass, from every collider on the object (enabled or not).</summary>
    public float Inertia
    {
        get
        {
            EnsureMassData();
            return inertia;
        }
    }

    /// <summary>Centre of mass in world coordinates.</summary>
    public Vector2 WorldCenterOfMass
    {
        get
        {
            if (IsSimulated) return ToNumerics(body!.WorldCenter);
            EnsureMassData();
            return CenterFromTransform();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = value;
    }

    /// <summary>Linear velocity damping per second.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Max(0f, value);
            if (body != null) body.LinearDamping = linearDamping;
        }
    }

    /// <summary>Angular velocity damping per second.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Max(0f, value);
            if (body != null) body.AngularDamping = angularDamping;
        }
    }

    /// <summary>Whether the body takes part in physics (enabled on an active object).</summary>
    public bool IsRegistered { get; private set; }

    // simulated by Aether right now and meant to stay dynamic
    private bool IsSimulated => body != null && bodyType == RigidbodyType2D.Dynamic;

    internal bool HasSimulation => body != null;

    /// <summary>Adds an impulse at the centre of mass (changes velocity by impulse / mass); ignored when kinematic.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (IsSimulated)
        {
            body!.ApplyLinearImpulse(ToAether(impulse));
            return;
        }
        velocity += impulse / mass;
    }

    /// <summary>Adds an impulse at a world point: velocity changes by impulse / mass and angular velocity by r × impulse / inertia; ignored when kinematic.</summary>
    public void AddImpulseAtPosition(Vector2 impulse, Vector2 worldPoint)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (IsSimulated)
        {
            body!.ApplyLinearImpulse(ToAether(impulse), ToAether(worldPoint));
            return;
        }
        EnsureMassData();
        Vector2 r = worldPoint - CenterFromTransform();
        velocity += impulse / mass;
        if (inertia > 0f) angularVelocity += (r.X * impulse.Y - r.Y * impulse.X) / inertia * RadToDeg;
    }

    /// <summary>Adds an angular impulse (changes angular velocity by impulse / inertia, counter-clockwise positive); ignored when kinematic.</summary>
    public void AddAngularImpulse(float impulse)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (IsSimulated)
        {
            body!.ApplyAngularImpulse(impulse);
            return;
        }
        EnsureMassData();
        if (inertia > 0f) angularVelocity += impulse / inertia * RadToDeg;
    }

    // ------------------------------------------------------------------ lifecycle

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        physics = PhysicsWorld2D.For(World);
        physics.Register(this);
        IsRegistered = true;
        massDirty = true;
        foreach (Component c in GameObject.ComponentList)
        {
            if (c is Collider2D collider) collider.LinkBody(this);
        }
        if (bodyType == RigidbodyType2D.Dynamic)
        {
            if (physics.IsStepping) physics.RequestSwitch(this);
            else ApplyBodyType();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (!IsRegistered) return;
        IsRegistered = false;
        DestroySimulation();
        // a pooled object comes back at rest
        velocity = Vector2.Zero;
        angularVelocity = 0f;
        physics?.Unregister(this);
    }

    /// <inheritdoc />
    protected internal override void OnCloned(CloneMap map)
    {
        if (body != null)
        {
            // the copy starts with the original's motion but never shares its simulated body
            velocity = ToNumerics(body.LinearVelocity);
            angularVelocity = body.AngularVelocity * RadToDeg;
        }
        body = null;
        physics = null;
        // fixtures belong to one body: a copy makes its own
        preparedFixtures = null;
        IsRegistered = false;
        switchPending = false;
        massDirty = true;
    }

    // ------------------------------------------------------------------ stepping (called by the physics world)

    internal void MarkSwitchPending(bool pending) => switchPending = pending;

    internal bool IsSwitchPending => switchPending;

    /// <summary>Creates or removes the simulated body to match the requested type.</summary>
    internal void ApplyBodyType()
    {
        if (!IsRegistered) return;
        if (bodyType == RigidbodyType2D.Dynamic && body == null) CreateSimulation();
        else if (bodyType == RigidbodyType2D.Kinematic && body != null) DestroySimulation();
    }

    internal void CollidersChanged()
    {
        massDirty = true;
        preparedFixtures?.Clear();
        if (body != null) RebuildFixtures();
    }

    /// <summary>Before the simulation step: move kinematic bodies by their velocity; hand dynamic bodies code-made moves and gravity.</summary>
    internal void BeforeStep(float deltaTime, Vector2 gravity)
    {
        if (body == null)
        {
            if (bodyType == RigidbodyType2D.Kinematic && (velocity != Vector2.Zero || angularVelocity != 0f))
            {
                Transform t = Transform;
                Vector3 p = t.Position;
                t.Position = new Vector3(p.X + velocity.X * deltaTime, p.Y + velocity.Y * deltaTime, p.Z);
                if (angularVelocity != 0f)
                {
                    Vector3 e = t.EulerAngles;
                    t.EulerAngles = e with { Z = t.RawWorldAngle + angularVelocity * deltaTime };
                }
            }
            return;
        }
        Transform transform = Transform;
        if (transform.LossyScale != fixtureScale)
        {
            massDirty = true;
            RebuildFixtures();
        }
        Vector3 position = transform.Position;
        float angle = transform.RawWorldAngle;
        if (position.X != writtenPosition.X || position.Y != writtenPosition.Y || angle != writtenAngle)
        {
            body.SetTransform(new AetherVector2(position.X, position.Y), angle * DegToRad);
            body.Awake = true;
            writtenPosition = new Vector2(position.X, position.Y);
            writtenAngle = angle;
        }
        if (gravityScale != 0f)
        {
            Vector2 force = gravity * (gravityScale * mass);
            body.ApplyForce(ToAether(force), body.WorldCenter);
        }
    }

    /// <summary>After the simulation step: write the simulated pose to the transform.</summary>
    internal void AfterStep()
    {
        if (body == null) return;
        Transform t = Transform;
        AetherVector2 p = body.Position;
        Vector3 old = t.Position;
        t.Position = new Vector3(p.X, p.Y, old.Z);
        Vector3 euler = t.EulerAngles;
        t.EulerAngles = euler with { Z = body.Rotation * RadToDeg };
        Vector3 now = t.Position;
        writtenPosition = new Vector2(now.X, now.Y);
        writtenAngle = t.RawWorldAngle;
    }

    private void CreateSimulation()
    {
        Transform t = Transform;
        Vector3 position = t.Position;
        float angle = t.RawWorldAngle;
        body = physics!.TakeBody(new AetherVector2(position.X, position.Y), angle * DegToRad);
        body.Tag = this;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true; // gravity is applied per body so that GravityScale works
        body.LinearDamping = linearDamping;
        body.AngularDamping = angularDamping;
        writtenPosition = new Vector2(position.X, position.Y);
        writtenAngle = angle;
        RebuildFixtures();
        body.LinearVelocity = ToAether(velocity);
        body.AngularVelocity = angularVelocity * DegToRad;
    }

    private void DestroySimulation()
    {
        if (body == null) return;
        if (bodyType == RigidbodyType2D.Dynamic)
        {
            velocity = ToNumerics(body.LinearVelocity);
            angularVelocity = body.AngularVelocity * RadToDeg;
        }
        physics!.ReturnBody(body);
        body = null;
    }

    // Fixtures made ahead by PrepareFixtures for the colliders and scale of that moment; used by the next
    // switch to dynamic when nothing has changed since, dropped when a collider changes.
    private List<AetherFixture>? preparedFixtures;
    private Vector3 preparedScale;

    /// <summary>
    /// Makes now the fixtures a switch to dynamic will need, for the colliders and scale as they are, so that the
    /// switch (a piece flung off at a level's end) makes none. The simulation is the same either way.
    /// </summary>
    public void PrepareFixtures()
    {
        preparedFixtures?.Clear();
        Vector3 scale = Transform.LossyScale;
        foreach (Component c in GameObject.ComponentList)
        {
            if (c is not Collider2D collider || MakeShape(PhysicsWorld2D.For(World), collider, scale) is not AetherShape shape) continue;
            (preparedFixtures ??= new()).Add(new AetherFixture(shape) { Tag = collider });
        }
        preparedScale = scale;
    }

    private void RebuildFixtures()
    {
        AetherBody b = body!;
        while (b.FixtureList.Count > 0) b.Remove(b.FixtureList[0]);
        Vector3 scale = Transform.LossyScale;
        fixtureScale = scale;
        if (preparedFixtures is { Count: > 0 } ready && scale == preparedScale)
        {
            foreach (AetherFixture fixture in ready) b.Add(fixture);
            ready.Clear();
        }
        else
        {
            preparedFixtures?.Clear();
            foreach (Component c in GameObject.ComponentList)
            {
                if (c is not Collider2D collider || MakeShape(physics!, collider, scale) is not AetherShape shape) continue;
                b.CreateFixture(shape).Tag = collider;
            }
        }
        ApplyMassData();
    }

    // The Aether shape of a collider at the scale, or null when it makes no fixture. Trigger contacts come from
    // our own geometry and a sensor pushes nothing in Aether: only solid colliders become fixtures, so flinging
    // a trigger-only piece (a coin) makes none.
    private static AetherShape? MakeShape(PhysicsWorld2D physics, Collider2D collider, Vector3 scale)
    {
        if (!collider.IsRegistered || collider.IsTrigger) return null;
        Vector2 center = collider.ScaledOffset(scale.X, scale.Y);
        var pose = default(ShapePose);
        collider.FillSize(ref pose, MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (collider is CircleCollider2D)
        {
            if (pose.Radius < MinExtent) return null;
            return physics.ShapeFor(circle: true, new Vector2(pose.Radius, 0f), center);
        }
        if (pose.Half.X < MinExtent || pose.Half.Y < MinExtent) return null;
        return physics.ShapeFor(circle: false, pose.Half, center);
    }

    // Aether derives mass from fixtures; ours comes from Mass and every collider, so that a body whose
    // colliders are all switched off still has an inertia and spins.
    private void ApplyMassData()
    {
        EnsureMassData();
        AetherBody b = body!;
        b.Mass = mass;
        b.LocalCenter = ToAether(localCenter);
        b.Inertia = inertia + mass * localCenter.LengthSquared();
    }

    private void EnsureMassData()
    {
        Vector3 scale = IsAttached ? Transform.LossyScale : Vector3.One;
        if (!massDirty && scale == massScale) return;
        massDirty = false;
        massScale = scale;
        float area = 0f;
        Vector2 weighted = Vector2.Zero;
        int count = 0;
        if (IsAttached)
        {
            foreach (Component c in GameObject.ComponentList)
            {
                if (c is not Collider2D collider) continue;
                collider.MassShape(scale.X, scale.Y, out float a, out Vector2 centroid, out _);
                area += a;
                weighted += centroid * a;
                count++;
            }
        }
        if (area <= 0f)
        {
            // no shape to spread the mass over: treat it as a unit square at the origin
            localCenter = Vector2.Zero;
            inertia = mass / 6f;
            return;
        }
        localCenter = weighted / area;
        float unitInertia = 0f;
        foreach (Component c in GameObject.ComponentList)
        {
            if (c is not Collider2D collider) continue;
            collider.MassShape(scale.X, scale.Y, out float a, out Vector2 centroid, out float own);
            unitInertia += own + a * Vector2.DistanceSquared(centroid, localCenter);
        }
        inertia = unitInertia * (mass / area);
    }

    private bool IsAttached => Component.Exists(this);

    private Vector2 CenterFromTransform()
    {
        if (!IsAttached) return localCenter;
        Transform t = Transform;
        Vector3 p = t.Position;
        float a = t.RawWorldAngle * DegToRad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X + c * localCenter.X - s * localCenter.Y, p.Y + s * localCenter.X + c * localCenter.Y);
    }

    private static AetherVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    private static Vector2 ToNumerics(AetherVector2 v) => new(v.X, v.Y);
}
