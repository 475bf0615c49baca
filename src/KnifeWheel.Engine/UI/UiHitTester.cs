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
/// It also keeps the keyboard focus: a press on a <see cref="TextField"/> gives it the keyboard, a press anywhere
/// else takes it away, Tab moves it on, and the focused field gets each frame's typing and Backspace.
/// Created on demand by the first canvas, with a small object that survives scene changes to pump it each frame.
/// </summary>
public sealed class UiHitTester
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    // Room for every graphic of a full screen, so the first tap on a busy one grows nothing.
    private readonly List<Graphic> drawList = new(256);
    private bool dirty;
    private Button? pressed;
    private TextField? focused;
    private readonly List<TextField> tabOrder = new();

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

    /// <summary>The text field that has the keyboard, or null.</summary>
    public TextField? FocusedField => focused;

    /// <summary>Gives a field the keyboard (null takes it away); false when the field cannot take it.</summary>
    public bool Focus(TextField? field)
    {
        if (field != null && !field.CanFocus) return false;
        if (field == focused) return true;
        focused = field;
        field?.RestartBlink();
        world.Input.TextEntryActive = field != null;
        return true;
    }

    /// <summary>
    /// The fields Tab moves through: the focusable fields of the top-most canvas that has any, in hierarchy
    /// order (an object before its children, siblings in order).
    /// </summary>
    public void CollectTabOrder(List<TextField> into)
    {
        into.Clear();
        IReadOnlyList<Canvas> order = Canvases;
        for (int c = order.Count - 1; c >= 0 && into.Count == 0; c--)
        {
            if (order[c].IsActiveAndEnabled) CollectFields(order[c].GameObject, into, isRoot: true);
        }
    }

    private static void CollectFields(GameObject go, List<TextField> into, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        TextField? field = go.GetComponent<TextField>();
        if (field != null && field.CanFocus) into.Add(field);
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectFields(children[i].GameObject, into, isRoot: false);
    }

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
    public Button? RaycastButton(Vector2 screenPoint) => Owner<Button>(Raycast(screenPoint));

    // The nearest enabled component of a kind on the hit's object or up its parents, within its canvas.
    private static T? Owner<T>(Graphic? hit) where T : Component
    {
        if (hit == null) return null;
        for (GameObject? go = hit.GameObject; go != null; go = go.Parent)
        {
            T? owner = go.GetComponent<T>();
            if (owner != null && owner.Enabled) return owner;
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
        ProcessKeyboard(input);
        ProcessPointer(input);
    }

    private void ProcessKeyboard(InputState input)
    {
        if (focused != null && (!Component.Exists(focused) || !focused.CanFocus)) Focus(null);
        // A frame's typing came before the press or Tab that ends it, so it belongs to the field focused before them.
        if (focused != null)
        {
            focused.Type(input.TypedText);
            if (input.KeyPressed(InputKey.Backspace)) focused.DeleteLast();
        }
        if (input.PointerPressed)
        {
            TextField? field = Owner<TextField>(Raycast(input.PointerPosition));
            Focus(field != null && field.CanFocus ? field : null);
        }
        if (input.KeyPressed(InputKey.Tab))
        {
            CollectTabOrder(tabOrder);
            if (tabOrder.Count > 0)
            {
                int i = focused == null ? -1 : tabOrder.IndexOf(focused);
                Focus(tabOrder[(i + 1) % tabOrder.Count]);
            }
            tabOrder.Clear();
        }
        input.TextEntryActive = focused != null;
    }

    private void ProcessPointer(InputState input)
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
