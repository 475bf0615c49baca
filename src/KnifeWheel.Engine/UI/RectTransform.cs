using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle. Anchors are fractions of the parent rect; with both
/// anchors equal the element has the size <see cref="SizeDelta"/>, with spread anchors its size is the anchor
/// span plus <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/> offsets the pivot from the anchor reference
/// point (the point of the anchor span at the pivot's fractions). Scale and rotation are the object's
/// Transform.LocalScale (x, y; z is ignored) and local z angle, applied about the pivot.
/// Nothing is cached: every query walks the parent chain, so anchors changed at run time count at once.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, fractions of the parent rect.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, fractions of the parent rect.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchor span, canvas units (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Point of the rect that anchoring, scaling and rotation refer to, fractions of the rect (0,0 bottom left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Scale about the pivot: the object's Transform.LocalScale.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise: the object's local z angle.</summary>
    public float Rotation
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = value };
    }

    /// <summary>Sets both anchors to one point (the element keeps a fixed size).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>The canvas this element belongs to (the nearest Canvas up the chain), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (GameObject? go = GameObject; go != null; go = go.Parent)
            {
                Canvas? c = go.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>Whether this element sits on the canvas object itself and so always covers the whole canvas.</summary>
    public bool IsCanvasRoot => GameObject.GetComponent<Canvas>() != null;

    /// <summary>The nearest element up the chain; objects without a RectTransform in between are skipped.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (IsCanvasRoot) return null;
            for (GameObject? go = GameObject.Parent; go != null; go = go.Parent)
            {
                RectTransform? r = go.GetComponent<RectTransform>();
                if (r != null) return r;
                if (go.GetComponent<Canvas>() != null) return null;
            }
            return null;
        }
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot, before scale and rotation).</summary>
    public UiRect Rect
    {
        get
        {
            if (IsCanvasRoot) return Canvas!.Rect;
            Vector2 size = ComputeLayout(out _);
            return new UiRect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units, before scale.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>From this element's space into its parent's space.</summary>
    public Matrix3x2 LocalToParent
    {
        get
        {
            if (IsCanvasRoot) return Matrix3x2.Identity;
            ComputeLayout(out Vector2 pivotInParent);
            Vector3 s = LocalScale;
            return Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(pivotInParent);
        }
    }

    /// <summary>From this element's space into canvas units (origin bottom left of the screen).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            Matrix3x2 m = LocalToParent;
            for (RectTransform? p = ParentRect; p != null; p = p.ParentRect) m *= p.LocalToParent;
            return m;
        }
    }

    /// <summary>From this element's space into screen pixels (origin bottom left).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Canvas? canvas = Canvas;
            return canvas == null ? LocalToCanvas : LocalToCanvas * canvas.CanvasToScreen;
        }
    }

    /// <summary>Corners of the rect in canvas units, with scale and rotation.</summary>
    public Quad CanvasCorners => Quad.FromRect(Rect, LocalToCanvas);

    /// <summary>Corners of the rect in screen pixels, with scale and rotation.</summary>
    public Quad ScreenCorners => Quad.FromRect(Rect, LocalToScreen);

    /// <summary>Axis-aligned bounds of the rect in canvas units (the rect itself when nothing is rotated).</summary>
    public UiRect CanvasRect => UiRect.Bounds(CanvasCorners);

    /// <summary>Axis-aligned bounds of the rect in screen pixels.</summary>
    public UiRect ScreenRect => UiRect.Bounds(ScreenCorners);

    /// <summary>Whether a screen point falls inside the (scaled, rotated) rect; a collapsed element contains nothing.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out Matrix3x2 inverse)) return false;
        return Rect.Contains(Vector2.Transform(screenPoint, inverse));
    }

    // Size of the element and position of its pivot in the parent's space (whose origin is the parent's pivot).
    private Vector2 ComputeLayout(out Vector2 pivotInParent)
    {
        UiRect parent = ParentRect?.Rect ?? Canvas?.Rect ?? default;
        var lo = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var hi = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        Vector2 span = hi - lo;
        pivotInParent = lo + span * Pivot + AnchoredPosition;
        return span + SizeDelta;
    }
}
