using System.Numerics;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The engine is 2D: world
/// composition uses x/y position, z rotation and x/y scale; z position adds up through parents and
/// x/y angles are kept as authored values.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localEuler;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The scene object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Direct children in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Makes room for this many direct children, so attaching up to that many allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Scale relative to the parent (3 axes).</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Euler angles in degrees relative to the parent; each reads back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(Normalize(localEuler.X), Normalize(localEuler.Y), Normalize(localEuler.Z));
        set => localEuler = value;
    }

    /// <summary>Position in world units.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return LocalPosition;
            Vector2 xy = Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), Parent.LocalToWorld);
            return new Vector3(xy, LocalPosition.Z + Parent.Position.Z);
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            Vector2 xy = Vector2.Transform(new Vector2(value.X, value.Y), Parent.WorldToLocal);
            LocalPosition = new Vector3(xy, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World Euler angles in degrees (z summed through parents, read in [0, 360)).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            Vector3 local = LocalEulerAngles;
            return Parent == null ? local : local with { Z = Normalize(localEuler.Z + Parent.RawWorldAngle) };
        }
        set => localEuler = Parent == null ? value : value with { Z = value.Z - Parent.RawWorldAngle };
    }

    /// <summary>World rotation about z in degrees, not normalised.</summary>
    internal float RawWorldAngle => Parent == null ? localEuler.Z : localEuler.Z + Parent.RawWorldAngle;

    /// <summary>World scale, the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>Local-to-world matrix of this transform (row vectors: p' = p * M).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Matrix3x2 local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                * Matrix3x2.CreateRotation(localEuler.Z * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>World-to-local matrix (inverse of <see cref="LocalToWorld"/>; identity when singular).</summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out Matrix3x2 inverse) ? inverse : Matrix3x2.Identity;

    /// <summary>Converts a point from this transform's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>Converts a world point into this transform's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>Re-parents, by default keeping the world position, rotation and scale.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant");
        }
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("objects of different worlds cannot be parented");
        if (parent != null && parent.GameObject.IsTemplate != GameObject.IsTemplate)
            throw new InvalidOperationException("templates and live objects cannot be parented to each other");

        Vector3 worldPos = Position;
        float worldAngle = RawWorldAngle;
        Vector3 worldScale = LossyScale;

        GameObject.World.Objects.Detach(GameObject);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.World.Objects.Attach(GameObject);

        if (keepWorldPose)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            localEuler = localEuler with { Z = worldAngle - (parent?.RawWorldAngle ?? 0f) };
            Position = worldPos;
        }
        GameObject.OnParentChanged();
    }

    /// <summary>Sets world position and world z rotation in one call.</summary>
    public void SetPositionAndRotation(Vector3 position, Vector3 eulerAngles)
    {
        Position = position;
        EulerAngles = eulerAngles;
    }

    internal void CopyLocalPose(Transform source)
    {
        LocalPosition = source.LocalPosition;
        localEuler = source.localEuler;
        LocalScale = source.LocalScale;
    }

    internal void AttachChildRaw(Transform child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void DetachRaw()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    private static float Normalize(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
