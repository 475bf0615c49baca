using System.Numerics;

namespace KnifeWheel.Engine.Core;

/// <summary>Screen size and safe area in pixels (origin at the bottom left), kept current by the host.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width of the game view in its own pixels, whatever the size of the window showing it.</summary>
    public const int ViewPixelWidth = 540;

    /// <summary>Width of the game view in pixels.</summary>
    public int Width { get; set; } = ViewPixelWidth;

    /// <summary>Height of the game view in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>The part of the view safe from notches and rounded corners; the whole view on a desktop.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    /// <summary>A screen point (pixels, origin at the bottom left) in the game view's own pixels, 540 across, so distances mean the same at every window size.</summary>
    public Vector2 ToViewPixels(Vector2 screenPoint) => screenPoint * (ViewPixelWidth / (float)Math.Max(1, Width));
}
