using System.Numerics;
using System.Runtime.InteropServices;
using KnifeWheel.Engine.Core;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace KnifeWheel.Engine.Physics;

/// <summary>What <see cref="PhysicsWorld2D.BoxCastUp"/> met first.</summary>
public readonly struct BoxCastHit2D
{
    /// <summary>Creates a hit.</summary>
    public BoxCastHit2D(Collider2D collider, Vector2 point, float distance)
    {
        Collider = collider;
        tag = collider.Tag;
        Point = point;
        Distance = distance;
    }

    /// <summary>The collider met first, or null when nothing was met.</summary>
    public Collider2D? Collider { get; }

    /// <summary>Whether anything was met.</summary>
    public bool HasHit => Collider != null;

    private readonly string? tag;

    /// <summary>Tag of the met collider's object at the time of the cast ("" when nothing was met).</summary>
    public string Tag => tag ?? "";

    /// <summary>Where the swept square first touched the collider (the cast centre when it started inside it).</summary>
    public Vector2 Point { get; }

    /// <summary>How far the square travelled before touching (0 when it started inside the collider).</summary>
    public float Distance { get; }
}

/// <summary>
/// The 2D physics of one world, stepped at the fixed rate. Dynamic bodies are simulated by Aether; casts and
/// trigger contacts use our own geometry, because Aether reports nothing between kinematic bodies and does not
/// sweep sensors. Each fixed step: kinematic bodies move by their velocity, dynamic bodies take over poses set
/// by code, the simulation steps and writes poses back, then trigger contacts are tested along the path every
/// collider took since the previous step and reported once on entering, through
/// <see cref="Component.OnTriggerEnter2D"/>.
/// </summary>
public sealed class PhysicsWorld2D : IFixedStepSystem
{
    // Sized for a level's end, when every knife, piece and fragment is in play at once.
    private readonly List<Collider2D> colliders = new(128);
    private readonly List<Rigidbody2D> bodies = new(128);
    private readonly List<Rigidbody2D> pendingSwitches = new(64);
    private readonly Dictionary<long, int> contacts = new();
    private Collider2D[] colliderBuffer = new Collider2D[64];
    private Rigidbody2D[] bodyBuffer = new Rigidbody2D[32];
    private Rigidbody2D[] switchBuffer = new Rigidbody2D[16];
    // Aether bodies of ended simulations, out of the world and without fixtures: every level flings its pieces
    // (colliders off), and a body taken up again costs nothing where a new one costs an object of its own.
    private readonly Stack<AetherBody> spareBodies = new();
    // The shapes fixtures are made from, one per size: a fixture copies the shape it is given, so pieces of one
    // size (a level's obstacles) share one rather than each making a throwaway. Bounded, since a body whose scale
    // keeps changing would bring a new size every step.
    private readonly Dictionary<(bool Circle, Vector2 Size, Vector2 Center), AetherShape> shapes = new();
    private const int MostKeptShapes = 32;
    private int nextContactId;
    private int stepStamp;

    private PhysicsWorld2D(World world)
    {
        World = world;
        Aether = new AetherWorld(AetherVector2.Zero);
        WarmUp();
    }

    // Bodies made with the world, so that a level's end (every knife and piece on the wheel flung at once, and the
    // wheel's fragments) takes spare ones rather than making its own in that frame.
    private const int SpareBodiesMadeAhead = 48;

    // Aether's first step with bodies sets up its solver, about 30 KB: done here, with the world, rather than in the
    // frame a level first flings a piece. The stepped bodies go; the spares kept were never simulated.
    private void WarmUp()
    {
        var stepped = new AetherBody[SpareBodiesMadeAhead];
        for (int i = 0; i < stepped.Length; i++) stepped[i] = Aether.CreateBody(AetherVector2.Zero, 0f, AetherBodyType.Dynamic);
        Aether.Step(1f / 60f);
        foreach (AetherBody body in stepped) Aether.Remove(body);
        for (int i = 0; i < SpareBodiesMadeAhead; i++) ReturnBody(Aether.CreateBody(AetherVector2.Zero, 0f, AetherBodyType.Dynamic));
    }

    /// <summary>The physics of a world, created and registered (service and fixed-step system) on first use.</summary>
    public static PhysicsWorld2D For(World world)
    {
        PhysicsWorld2D? existing = world.GetService<PhysicsWorld2D>();
        if (existing != null) return existing;
        var created = new PhysicsWorld2D(world);
        world.SetService(created);
        world.AddFixedStepSystem(created);
        return created;
    }

    /// <summary>The world this physics belongs to.</summary>
    public World World { get; }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether a fixed step is running (body type switches requested now wait for its end).</summary>
    public bool IsStepping { get; private set; }

    /// <summary>Number of colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Number of bodies being simulated as dynamic.</summary>
    public int DynamicBodyCount => Aether.BodyList.Count;

    internal AetherWorld Aether { get; }

    /// <summary>A dynamic Aether body in the world at the given pose, at rest and without fixtures: a spare one if there is one.</summary>
    internal AetherBody TakeBody(AetherVector2 position, float angle)
    {
        if (!spareBodies.TryPop(out AetherBody? body)) return Aether.CreateBody(position, angle, AetherBodyType.Dynamic);
        // Without fixtures the pose touches nothing in the broad phase, so the body stands as a new one would.
        Aether.Add(body);
        body.SetTransformIgnoreContacts(ref position, angle);
        return body;
    }

    /// <summary>The shape a fixture is made from: a circle of radius Size.X, or a box of half extents Size, around the centre.</summary>
    internal AetherShape ShapeFor(bool circle, Vector2 size, Vector2 center)
    {
        var key = (circle, size, center);
        if (shapes.TryGetValue(key, out AetherShape? kept)) return kept;
        var c = new AetherVector2(center.X, center.Y);
        AetherShape made = circle
            ? new CircleShape(size.X, 1f) { Position = c }
            : new PolygonShape(PolygonTools.CreateRectangle(size.X, size.Y, c, 0f), 1f);
        if (shapes.Count < MostKeptShapes) shapes.Add(key, made);
        return made;
    }

    /// <summary>Takes a body out of the world; one without fixtures is kept, at rest, for the next <see cref="TakeBody"/>.</summary>
    internal void ReturnBody(AetherBody body)
    {
        Aether.Remove(body);
        // Aether cannot take fixtures off a body outside its world, and taking them off inside would free their
        // broad-phase proxies in another order than the removal does: a body with fixtures is let go.
        if (body.FixtureList.Count > 0) return;
        body.ResetDynamics();
        body.Tag = null;
        spareBodies.Push(body);
    }

    // ------------------------------------------------------------------ registration

    internal int Register(Collider2D collider)
    {
        colliders.Add(collider);
        return ++nextContactId;
    }

    internal void Unregister(Collider2D collider) => colliders.Remove(collider);

    internal void Register(Rigidbody2D body) => bodies.Add(body);

    internal void Unregister(Rigidbody2D body)
    {
        bodies.Remove(body);
        if (body.IsSwitchPending)
        {
            body.MarkSwitchPending(false);
            pendingSwitches.Remove(body);
        }
    }

    internal void RequestSwitch(Rigidbody2D body)
    {
        if (body.IsSwitchPending) return;
        body.MarkSwitchPending(true);
        pendingSwitches.Add(body);
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>Advances the physics by one fixed step.</summary>
    public void FixedStep(float deltaTime)
    {
        IsStepping = true;
        try
        {
            int n = Snapshot(bodies, ref bodyBuffer);
            for (int i = 0; i < n; i++) bodyBuffer[i].BeforeStep(deltaTime, Gravity);
            if (Aether.BodyList.Count > 0) Aether.Step(deltaTime);
            for (int i = 0; i < n; i++)
            {
                bodyBuffer[i].AfterStep();
                bodyBuffer[i] = null!;
            }
            RunTriggerContacts();
        }
        finally
        {
            IsStepping = false;
            ApplyPendingSwitches();
        }
    }

    private void ApplyPendingSwitches()
    {
        int n = Snapshot(pendingSwitches, ref switchBuffer);
        pendingSwitches.Clear();
        for (int i = 0; i < n; i++)
        {
            Rigidbody2D body = switchBuffer[i];
            switchBuffer[i] = null!;
            body.MarkSwitchPending(false);
            body.ApplyBodyType();
        }
    }

    private void RunTriggerContacts()
    {
        stepStamp++;
        int n = Snapshot(colliders, ref colliderBuffer);
        for (int i = 0; i < n; i++)
        {
            Collider2D c = colliderBuffer[i];
            c.ComputePose(out c.CurrentPose);
            if (!c.HasPreviousPose)
            {
                // a collider new since the last test has no path yet, only where it is now
                c.PreviousPose = c.CurrentPose;
                c.HasPreviousPose = true;
            }
            c.SweptMin = Vector2.Min(c.PreviousPose.Min, c.CurrentPose.Min);
            c.SweptMax = Vector2.Max(c.PreviousPose.Max, c.CurrentPose.Max);
            c.StepMoving = c.AttachedRigidbody != null;
        }

        for (int i = 0; i < n; i++)
        {
            Collider2D trigger = colliderBuffer[i];
            if (!trigger.IsTrigger) continue;
            for (int j = 0; j < n; j++)
            {
                if (!trigger.IsRegistered) break; // switched off by a callback: no further reports
                if (j == i) continue;
                Collider2D other = colliderBuffer[j];
                if (!other.IsRegistered) continue;
                if (other.IsTrigger && j < i) continue; // a pair of triggers is tested once
                if (!trigger.StepMoving && !other.StepMoving) continue;
                if (ReferenceEquals(trigger.GameObject, other.GameObject)) continue;
                if (!Geometry2D.BoundsOverlap(trigger.SweptMin, trigger.SweptMax, other.SweptMin, other.SweptMax)) continue;
                if (!Geometry2D.SweptOverlap(trigger.PreviousPose, trigger.CurrentPose, other.PreviousPose, other.CurrentPose)) continue;
                long key = PairKey(trigger.ContactId, other.ContactId);
                ref int stamp = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool known);
                stamp = stepStamp;
                if (!known) ReportEnter(trigger, other);
            }
        }

        for (int i = 0; i < n; i++)
        {
            Collider2D c = colliderBuffer[i];
            colliderBuffer[i] = null!;
            if (c.IsRegistered) c.PreviousPose = c.CurrentPose;
        }
        // pairs not touching in this step have separated (or lost a collider): they may enter again later
        foreach (KeyValuePair<long, int> pair in contacts)
        {
            if (pair.Value != stepStamp) contacts.Remove(pair.Key);
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void ReportEnter(Collider2D trigger, Collider2D other)
    {
        if (Dispatch(trigger.GameObject, other, trigger, other)) Dispatch(other.GameObject, trigger, trigger, other);
    }

    // Calls OnTriggerEnter2D on the object's enabled components; false once either collider has gone.
    private bool Dispatch(GameObject target, Collider2D argument, Collider2D a, Collider2D b)
    {
        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        for (int k = 0; k < count && k < components.Count; k++)
        {
            if (!a.IsRegistered || !b.IsRegistered) return false;
            Component c = components[k];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.OnTriggerEnter2D(argument);
            }
            catch (Exception e)
            {
                World.ReportException(e, $"{c.GetType().Name}.OnTriggerEnter2D");
            }
        }
        return a.IsRegistered && b.IsRegistered;
    }

    // ------------------------------------------------------------------ casts

    /// <summary>
    /// Sweeps an axis-aligned square of the given side straight up from its centre for the distance and returns
    /// the collider met first (the earliest in registration order on a tie). Triggers are included, so that a
    /// cast can meet a coin; colliders on the ignored collider's object are skipped (the caster's own). A
    /// collider the square starts inside is met at distance 0.
    /// </summary>
    public BoxCastHit2D BoxCastUp(Vector2 center, float size, float distance, Collider2D? ignore = null)
    {
        float h = MathF.Abs(size) * 0.5f;
        distance = MathF.Max(0f, distance);
        GameObject? skip = ignore != null && Component.Exists(ignore) ? ignore.GameObject : null;
        Collider2D? best = null;
        float bestDistance = float.PositiveInfinity;
        Vector2 bestPoint = default;
        foreach (Collider2D c in colliders)
        {
            if (skip != null && ReferenceEquals(c.GameObject, skip)) continue;
            c.ComputePose(out ShapePose pose);
            if (pose.Max.X < center.X - h || pose.Min.X > center.X + h) continue;
            if (pose.Max.Y < center.Y - h || pose.Min.Y > center.Y + h + distance) continue;
            if (!Geometry2D.CastSquareUp(pose, center, h, distance, out float d, out Vector2 point)) continue;
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
                bestPoint = point;
            }
        }
        return best == null ? default : new BoxCastHit2D(best, bestPoint, bestDistance);
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        int n = list.Count;
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(0, buffer, 0, n);
        return n;
    }
}
