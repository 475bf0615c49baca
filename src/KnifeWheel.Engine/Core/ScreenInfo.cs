namespace KnifeWheel.Engine.Core;

/// <summary>Screen size and safe area in pixels (origin at the bottom left), kept current by the host.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width of the game view in pixels.</summary>
    public int Width { get; set; } = 540;

    /// <summary>Height of the game view in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>The part of the view safe from notches and rounded corners; the whole view on a desktop.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
}
