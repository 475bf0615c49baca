namespace KnifeWheel.Engine.Rendering;

/// <summary>A straight (not premultiplied) RGBA colour, each channel a float in [0, 1].</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white: a tint that leaves a sprite unchanged.</summary>
    public static Color4 White => new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color4 Black => new(0f, 0f, 0f, 1f);

    /// <summary>Fully transparent black.</summary>
    public static Color4 Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public Color4 WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Channel-wise linear blend from a to b at t (t clamped to [0, 1]).</summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color4(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel-wise product (tint applied to a colour).</summary>
    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Colour from 8-bit channels.</summary>
    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels clamped to 0..1 and converted to bytes, red first.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
