using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the current screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The largest scale at which the whole reference area still fits on screen: on the 9:16 view it is
    /// screen height / reference height; on a wider view the height still decides, on a narrower one the
    /// width does, so nothing laid out for the reference size ever falls off the screen.
    /// </summary>
    Expand,

    /// <summary>Blends width match (0) and height match (1) in log space by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Root of a tree of UI elements drawn over the world. Canvas units are reference-resolution pixels; the
/// canvas space has its origin at the bottom left of the screen and spans the whole game view.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The layout size the UI was authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>How the reference resolution is scaled to the screen.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>0 matches the width, 1 the height (used only in <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>Canvases with a higher sort order are drawn later (on top); ties keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            ScreenInfo s = World.Screen;
            float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
            float sw = MathF.Max(1f, s.Width) / rw, sh = MathF.Max(1f, s.Height) / rh;
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(sw, sh);
            float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Exp(MathF.Log(sw) * (1f - t) + MathF.Log(sh) * t);
        }
    }

    /// <summary>The size of the screen in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(World.Screen.Width / k, World.Screen.Height / k);
        }
    }

    /// <summary>The canvas rectangle in canvas units: (0, 0) to <see cref="Size"/>.</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 size = Size;
            return new UiRect(0f, 0f, size.X, size.Y);
        }
    }

    /// <summary>Canvas units to screen pixels (origin bottom left).</summary>
    public Matrix3x2 CanvasToScreen => Matrix3x2.CreateScale(ScaleFactor);

    /// <inheritdoc />
    protected internal override void OnEnable() => UiHitTester.For(World).Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => World.GetService<UiHitTester>()?.Unregister(this);

    /// <summary>
    /// Every active, enabled graphic of this canvas in draw order: an object before its children, siblings in
    /// order, so later siblings and children end on top. Stack layouts are arranged on the way, and nested
    /// canvases are left to themselves.
    /// </summary>
    public void CollectDrawList(List<Graphic> into)
    {
        if (!IsActiveAndEnabled) return;
        Collect(GameObject, into, isRoot: true);
    }

    private static void Collect(GameObject go, List<Graphic> into, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled) into.Add(g);
            else if (components[i] is StackLayout layout && layout.Enabled) layout.Arrange();
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, into, isRoot: false);
    }
}
