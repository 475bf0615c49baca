using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Input;

namespace KnifeWheel.Engine.UI;

/// <summary>
/// The world's UI event system: keeps the active canvases in draw order and turns pointer presses and releases
/// into button clicks. A hit is the top-most active, enabled graphic with <see cref="Graphic.RaycastTarget"/> under
/// the pointer (higher canvas sort order first, then later siblings and children over earlier ones); it belongs to
/// the nearest enabled button on its object or up its parents. A hit whose button is not interactable, or that
/// has no button, is swallowed: nothing under it is reached and nothing clicks. A click fires on release when the
/// release hits the same button the press hit and that button is still active and interactable.
/// Created on demand by the first canvas, with a small object that survives scene changes to pump it each frame.
/// </summary>
public sealed class UiHitTester
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<Graphic> drawList = new();
    private bool dirty;
    private Button? pressed;

    private UiHitTester(World world) => this.world = world;

    /// <summary>The world's hit tester, created (with its pump object) on first use.</summary>
    public static UiHitTester For(World world)
    {
        UiHitTester? tester = world.GetService<UiHitTester>();
        if (tester == null)
        {
            tester = new UiHitTester(world);
            world.SetService(tester);
        }
        tester.EnsurePump();
        return tester;
    }

    /// <summary>Active canvases in draw order: ascending sort order, ties in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (dirty || NeedsResort())
            {
                sorted.Clear();
                sorted.AddRange(canvases);
                sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
                dirty = false;
            }
            return sorted;
        }
    }

    /// <summary>The button a press went down on and that may still click, or null.</summary>
    public Button? PressedButton => pressed;

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        IReadOnlyList<Canvas> order = Canvases;
        for (int c = order.Count - 1; c >= 0; c--)
        {
            drawList.Clear();
            order[c].CollectDrawList(drawList);
            for (int i = drawList.Count - 1; i >= 0; i--)
            {
                if (drawList[i].HitTest(screenPoint))
                {
                    Graphic hit = drawList[i];
                    drawList.Clear();
                    return hit;
                }
            }
        }
        drawList.Clear();
        return null;
    }

    /// <summary>Whether something of the UI catches the pointer at a screen point (so a tap there is the UI's).</summary>
    public bool IsOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The button a hit at a screen point belongs to (interactable or not), or null.</summary>
    public Button? RaycastButton(Vector2 screenPoint)
    {
        Graphic? hit = Raycast(screenPoint);
        if (hit == null) return null;
        for (GameObject? go = hit.GameObject; go != null; go = go.Parent)
        {
            Button? b = go.GetComponent<Button>();
            if (b != null && b.Enabled) return b;
            if (go.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvases.Add(canvas);
        dirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (canvases.Remove(canvas)) dirty = true;
    }

    internal void ProcessInput(InputState input)
    {
        Vector2 at = input.PointerPosition;
        if (input.PointerPressed)
        {
            pressed?.SetPressedLook(false);
            Button? b = RaycastButton(at);
            pressed = b != null && b.Interactable ? b : null;
        }

        if (pressed != null && (!Component.Exists(pressed) || !pressed.IsActiveAndEnabled || !pressed.Interactable))
        {
            pressed.SetPressedLook(false);
            pressed = null;
        }
        if (pressed == null) return;

        bool over = RaycastButton(at) == pressed;
        if (input.PointerReleased)
        {
            Button b = pressed;
            pressed = null;
            b.SetPressedLook(false);
            if (over) b.Click();
            return;
        }
        pressed.SetPressedLook(input.PointerHeld && over);
    }

    private bool NeedsResort()
    {
        for (int i = 1; i < sorted.Count; i++)
        {
            Canvas a = sorted[i - 1], b = sorted[i];
            if (a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence > b.Sequence)) return true;
        }
        return false;
    }

    private UiInputPump? pump;

    private void EnsurePump()
    {
        if (Component.Exists(pump)) return;
        GameObject go = world.CreateObject("UiEventSystem");
        world.DontDestroyOnLoad(go);
        pump = go.AddComponent<UiInputPump>();
    }
}

/// <summary>Feeds each frame's pointer input to the hit tester before any other Update runs.</summary>
internal sealed class UiInputPump : Component
{
    public override int ExecutionOrder => -100_000;

    protected internal override void Update() => UiHitTester.For(World).ProcessInput(World.Input);
}
