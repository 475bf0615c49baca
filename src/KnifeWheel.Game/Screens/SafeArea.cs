using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Game.Screens;

/// <summary>A rectangle of screen pixels, origin at the bottom left.</summary>
public readonly record struct PixelArea(float X, float Y, float Width, float Height);

/// <summary>
/// Where the screen's safe area comes from. The desktop window has no notch, so by default it is the
/// host's (the whole view); a platform with cut-outs registers its own source as a world service.
/// </summary>
public interface ISafeAreaSource
{
    PixelArea SafeArea { get; }
}

internal static class ScreenSafeArea
{
    public static PixelArea Read(World world)
    {
        if (world.GetService<ISafeAreaSource>() is { } source) return source.SafeArea;
        var (x, y, w, h) = world.Screen.SafeArea;
        return new PixelArea(x, y, w, h);
    }
}

/// <summary>Fits its panel to the safe area once, when created; later changes of the screen are not followed.</summary>
public sealed class SafeArea : Component
{
    public RectTransform? panel;
    public PixelArea safeArea;
    public Vector2 minAnchor;
    public Vector2 maxAnchor;

    protected override void Awake()
    {
        panel = GetComponent<RectTransform>();
        safeArea = ScreenSafeArea.Read(World);
        float w = World.Screen.Width, h = World.Screen.Height;
        minAnchor = new Vector2(safeArea.X / w, safeArea.Y / h);
        maxAnchor = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        if (panel == null) return;
        panel.AnchorMin = minAnchor;
        panel.AnchorMax = maxAnchor;
    }
}

/// <summary>
/// The opposite fit: the panel's lower anchor moves in by the bottom-left inset and its upper anchor
/// grows by the right and top insets, so content laid out for the full screen reaches into the unsafe edges.
/// </summary>
public sealed class SafeAreaEscaper : Component
{
    public RectTransform? panel;
    public PixelArea safeArea;
    public Vector2 minAnchor;
    public Vector2 maxAnchor;

    protected override void Awake()
    {
        panel = GetComponent<RectTransform>();
        safeArea = ScreenSafeArea.Read(World);
        float w = World.Screen.Width, h = World.Screen.Height;
        minAnchor = new Vector2(safeArea.X / w, safeArea.Y / h);
        maxAnchor = new Vector2(1f - (safeArea.X + safeArea.Width) / w, 1f - (safeArea.Y + safeArea.Height) / h);
        if (panel == null) return;
        panel.AnchorMin = minAnchor;
        panel.AnchorMax = panel.AnchorMax + maxAnchor;
    }
}
