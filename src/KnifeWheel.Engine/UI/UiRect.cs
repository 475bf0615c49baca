using System.Numerics;

namespace KnifeWheel.Engine.UI;

/// <summary>An axis-aligned rectangle, origin at its bottom left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>Bottom-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>Top-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>Centre point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Whether the point lies inside or on the edge (a negative size contains nothing).</summary>
    public bool Contains(Vector2 p) => Width >= 0 && Height >= 0 && p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The smallest rectangle holding the four corners of a quad.</summary>
    public static UiRect Bounds(in Quad q)
    {
        float minX = MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X));
        float maxX = MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X));
        float minY = MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y));
        float maxY = MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y));
        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>Four corners of a possibly rotated or scaled rectangle.</summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The corners of a local rectangle carried through a matrix.</summary>
    public static Quad FromRect(UiRect r, Matrix3x2 m) => new(
        Vector2.Transform(new Vector2(r.X, r.Y), m),
        Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m),
        Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
        Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m));
}
