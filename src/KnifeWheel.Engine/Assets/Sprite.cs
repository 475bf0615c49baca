using System.Numerics;

namespace KnifeWheel.Engine.Assets;

/// <summary>Pixel rectangle inside a texture, origin at the texture's top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>A region of a texture drawn in the world: pivot in fractions of the region (0,0 = bottom left), size in pixels per world unit.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite over the whole texture, pivot at the centre.</summary>
    public Sprite(Texture texture, float pixelsPerUnit = 100f)
        : this(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit)
    {
    }

    /// <summary>Creates a sprite over a region of the texture.</summary>
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit, string? name = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>Name used in logs and lookups.</summary>
    public string Name { get; }

    /// <summary>The texture the region is cut from.</summary>
    public Texture Texture { get; }

    /// <summary>The region in texture pixels.</summary>
    public PixelRect Rect { get; }

    /// <summary>Pivot in fractions of the region, origin at the bottom left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size of the region in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
