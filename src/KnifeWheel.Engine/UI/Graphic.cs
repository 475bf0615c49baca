using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>A drawable UI element (image or text) placed by the RectTransform of its object.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour with alpha; screens fade elements by writing its alpha.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Whether the element catches the pointer (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint laid over <see cref="Color"/> by a button's pressed or disabled look; white otherwise.</summary>
    public Color4 StateTint { get; internal set; } = Color4.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color4 DrawColor => Color * StateTint;

    /// <summary>The element's placement, or null when the object has none (then it is not drawn).</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Whether a pointer at a screen point would hit this element.</summary>
    public bool HitTest(System.Numerics.Vector2 screenPoint) =>
        RaycastTarget && IsActiveAndEnabled && RectTransform is { } rt && rt.ContainsScreenPoint(screenPoint);
}
