using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>Direction in which a stack layout lines up its children.</summary>
public enum StackDirection
{
    /// <summary>From the left edge rightwards.</summary>
    LeftToRight,
    /// <summary>From the right edge leftwards.</summary>
    RightToLeft,
    /// <summary>From the bottom edge upwards.</summary>
    BottomToTop,
    /// <summary>From the top edge downwards.</summary>
    TopToBottom,
}

/// <summary>
/// Lines up the active children of its element in a row or column (knife icons, for example), centred on the
/// cross axis. Each child is anchored to the start edge and keeps its own size, pivot, scale and rotation.
/// It arranges whenever the canvas is drawn or hit tested, so children added at any time are placed at once.
/// </summary>
public sealed class StackLayout : Component
{
    /// <summary>Where the first child goes and which way the rest follow.</summary>
    public StackDirection Direction { get; set; } = StackDirection.LeftToRight;

    /// <summary>Gap between two children, canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Gap between the start edge and the first child, canvas units.</summary>
    public float Padding { get; set; }

    /// <summary>Places the active children now.</summary>
    public void Arrange()
    {
        float cursor = Padding;
        // walked by index: this runs every draw, and an interface enumerator would be allocated each time
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (!child.GameObject.ActiveSelf) continue;
            RectTransform? rt = child.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            Vector2 size = rt.SizeDelta;
            Vector2 pivot = rt.Pivot;
            switch (Direction)
            {
                case StackDirection.LeftToRight:
                    rt.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
                    rt.AnchoredPosition = new Vector2(cursor + size.X * pivot.X, size.Y * (pivot.Y - 0.5f));
                    cursor += size.X + Spacing;
                    break;
                case StackDirection.RightToLeft:
                    rt.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
                    rt.AnchoredPosition = new Vector2(-cursor - size.X * (1f - pivot.X), size.Y * (pivot.Y - 0.5f));
                    cursor += size.X + Spacing;
                    break;
                case StackDirection.BottomToTop:
                    rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
                    rt.AnchoredPosition = new Vector2(size.X * (pivot.X - 0.5f), cursor + size.Y * pivot.Y);
                    cursor += size.Y + Spacing;
                    break;
                default:
                    rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
                    rt.AnchoredPosition = new Vector2(size.X * (pivot.X - 0.5f), -cursor - size.Y * (1f - pivot.Y));
                    cursor += size.Y + Spacing;
                    break;
            }
        }
    }
}
