using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Rendering;

/// <summary>Draws a sprite at its object's world pose, tinted, in sorting order.</summary>
public sealed class SpriteRenderer : Component, ISortedRenderable
{
    private int sortingOrder;

    /// <summary>The sprite drawn; nothing is drawn while it is null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the sprite's pixels (straight alpha).</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Whether the renderer draws: the component's enabled flag.</summary>
    public bool Visible
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>Lower values draw first; ties draw in creation order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (IsActiveAndEnabled) SpriteRegistry.Of(World).MarkDirty();
        }
    }

    /// <inheritdoc />
    public long CreationRank => Sequence;

    /// <summary>Sprite quad corners in the object's local space (before flips, which do not move the box).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            if (Sprite == null) return (Vector2.Zero, Vector2.Zero);
            Vector2 size = Sprite.WorldSize;
            Vector2 min = -Sprite.Pivot * size;
            Vector2 max = min + size;
            if (FlipX) (min.X, max.X) = (-max.X, -min.X);
            if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
            return (min, max);
        }
    }

    /// <summary>World axis-aligned box around the rotated, scaled sprite quad (a point at the position when there is no sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            Vector3 position = Transform.Position;
            if (Sprite == null) return new Bounds(position, Vector3.Zero);
            Matrix3x2 m = Transform.LocalToWorld;
            var (lo, hi) = LocalRect;
            Vector2 a = Vector2.Transform(lo, m);
            Vector2 b = Vector2.Transform(new Vector2(hi.X, lo.Y), m);
            Vector2 c = Vector2.Transform(hi, m);
            Vector2 d = Vector2.Transform(new Vector2(lo.X, hi.Y), m);
            Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Bounds.FromMinMax(new Vector3(min, position.Z), new Vector3(max, position.Z));
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => SpriteRegistry.Of(World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => SpriteRegistry.Of(World).Remove(this);
}
