using System.Numerics;

namespace KnifeWheel.Engine.Rendering;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>Whether a point lies inside the box in x and y (edges included).</summary>
    public bool Contains2D(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>The box spanning two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
