using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Physics;

/// <summary>
/// A 2D shape on a scene object. It takes part in casts and contacts while the component is enabled and its
/// object is active. With a <see cref="Rigidbody2D"/> on the same object it belongs to that body (and counts as
/// moving for trigger contacts); without one it is static and simply follows its transform. Its size scales
/// with the object's lossy scale; its tag is the object's tag.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;
    private bool isTrigger;
    private PhysicsWorld2D? physics;
    private Rigidbody2D? attachedBody;

    // swept-contact state, kept between fixed steps
    internal ShapePose PreviousPose;
    internal ShapePose CurrentPose;
    internal Vector2 SweptMin;
    internal Vector2 SweptMax;
    internal bool HasPreviousPose;
    internal bool StepMoving;

    /// <summary>Centre of the shape in the object's local space (before scaling).</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Whether the collider only reports contacts (no physical response).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The enabled body on the same object that this collider moves with, or null (static collider).</summary>
    public Rigidbody2D? AttachedRigidbody => attachedBody != null && attachedBody.IsRegistered ? attachedBody : null;

    /// <summary>Whether the collider currently takes part in physics (enabled on an active object).</summary>
    public bool IsRegistered { get; private set; }

    internal int ContactId { get; private set; }

    internal abstract ShapeKind Kind { get; }

    /// <summary>The shape's pose in the world right now, from the transform.</summary>
    internal void ComputePose(out ShapePose pose)
    {
        Transform t = Transform;
        Vector3 scale = t.LossyScale;
        pose = default;
        pose.Kind = Kind;
        pose.Center = Vector2.Transform(offset, t.LocalToWorld);
        pose.Angle = t.RawWorldAngle * (MathF.PI / 180f);
        FillSize(ref pose, MathF.Abs(scale.X), MathF.Abs(scale.Y));
        pose.UpdateBounds();
    }

    /// <summary>Fills the scaled size of the shape into the pose.</summary>
    internal abstract void FillSize(ref ShapePose pose, float scaleX, float scaleY);

    /// <summary>Area, centroid (in the unrotated, scaled local frame of the object) and inertia about the centroid per unit density.</summary>
    internal abstract void MassShape(float scaleX, float scaleY, out float area, out Vector2 centroid, out float inertia);

    /// <summary>Offset scaled by the object's scale: the centre in the body's frame.</summary>
    internal Vector2 ScaledOffset(float signedScaleX, float signedScaleY) => new(offset.X * signedScaleX, offset.Y * signedScaleY);

    /// <summary>Tells the owning body that the shape changed, so its fixtures and mass follow.</summary>
    protected void ShapeChanged()
    {
        if (IsRegistered) AttachedRigidbody?.CollidersChanged();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        physics = PhysicsWorld2D.For(World);
        ContactId = physics.Register(this);
        IsRegistered = true;
        HasPreviousPose = false;
        Rigidbody2D? body = GameObject.GetComponent<Rigidbody2D>();
        attachedBody = body;
        AttachedRigidbody?.CollidersChanged();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (!IsRegistered) return;
        IsRegistered = false;
        HasPreviousPose = false;
        physics?.Unregister(this);
        attachedBody?.CollidersChanged();
    }

    /// <inheritdoc />
    protected internal override void OnCloned(CloneMap map)
    {
        attachedBody = map.Remap(attachedBody);
        physics = null;
        IsRegistered = false;
        HasPreviousPose = false;
        ContactId = 0;
    }

    internal void LinkBody(Rigidbody2D? body) => attachedBody = body;
}

/// <summary>A rectangle collider; at zero rotation its sides are parallel to the object's axes.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's local units (before scaling).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void FillSize(ref ShapePose pose, float scaleX, float scaleY) =>
        pose.Half = new Vector2(size.X * scaleX * 0.5f, size.Y * scaleY * 0.5f);

    internal override void MassShape(float scaleX, float scaleY, out float area, out Vector2 centroid, out float inertia)
    {
        float w = size.X * MathF.Abs(scaleX), h = size.Y * MathF.Abs(scaleY);
        area = w * h;
        centroid = ScaledOffset(scaleX, scaleY);
        inertia = area * (w * w + h * h) / 12f;
    }
}

/// <summary>A circle collider.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's local units; scaled by the larger of the x and y scales.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Circle;

    internal override void FillSize(ref ShapePose pose, float scaleX, float scaleY) =>
        pose.Radius = radius * MathF.Max(scaleX, scaleY);

    internal override void MassShape(float scaleX, float scaleY, out float area, out Vector2 centroid, out float inertia)
    {
        float r = radius * MathF.Max(MathF.Abs(scaleX), MathF.Abs(scaleY));
        area = MathF.PI * r * r;
        centroid = ScaledOffset(scaleX, scaleY);
        inertia = area * r * r * 0.5f;
    }
}
