using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>An ordered list of click handlers; a handler added twice runs twice.</summary>
public sealed class ClickHandlers
{
    private readonly List<Action> handlers = new();
    // A click walks a copy of the handlers, kept for the next click; a click from inside one gets its own.
    private Action[] snapshot = [];
    private bool invoking;

    /// <summary>Number of handlers.</summary>
    public int Count => handlers.Count;

    /// <summary>Appends a handler.</summary>
    public void Add(Action handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>Removes the last added occurrence of a handler; false when it was not there.</summary>
    public bool Remove(Action handler)
    {
        int i = handlers.LastIndexOf(handler);
        if (i < 0) return false;
        handlers.RemoveAt(i);
        return true;
    }

    /// <summary>Removes every handler.</summary>
    public void Clear() => handlers.Clear();

    /// <summary>A separate list with the same handlers.</summary>
    public ClickHandlers Copy()
    {
        var copy = new ClickHandlers();
        copy.handlers.AddRange(handlers);
        return copy;
    }

    // A throwing handler is reported and the others still run; handlers added during the click wait for the next.
    internal void Invoke(World world)
    {
        int n = handlers.Count;
        bool nested = invoking;
        Action[] copy = nested ? new Action[n] : snapshot.Length >= n ? snapshot : snapshot = new Action[n];
        handlers.CopyTo(copy);
        invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    copy[i]();
                }
                catch (Exception e)
                {
                    world.ReportException(e, "Button click handler");
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            invoking = nested;
        }
    }
}

/// <summary>
/// A clickable element. A click is a press and a release both over this button (hit tested through the graphics
/// of its object and its children); while held over it the target image is darkened, while not interactable it
/// is dimmed and its presses are swallowed without a click.
/// </summary>
public sealed class Button : Component
{
    private Image? targetImage;
    private bool interactable = true;
    private bool pressedLook;

    /// <summary>Whether a tap clicks the button; a non-interactable button still blocks what lies under it.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshTint();
        }
    }

    /// <summary>Handlers run, in order, on each click.</summary>
    public ClickHandlers Clicked { get; private set; } = new();

    /// <summary>The image tinted for the pressed and disabled looks; by default the image on the same object.</summary>
    public Image? TargetImage
    {
        get => targetImage ??= GetComponent<Image>();
        set
        {
            if (targetImage != null && targetImage != value) targetImage.StateTint = Color4.White;
            targetImage = value;
            RefreshTint();
        }
    }

    /// <summary>Tint of the target image while the pointer holds the button.</summary>
    public Color4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Tint of the target image while the button is not interactable.</summary>
    public Color4 DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 1f);

    /// <summary>Whether the pointer is holding this button down (pressed on it and still over it).</summary>
    public bool IsPressed => pressedLook;

    /// <summary>Runs the handlers as a completed tap would; false (and nothing runs) when inactive or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || GameObject.IsDestroyed || !interactable) return false;
        Clicked.Invoke(World);
        return true;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        targetImage ??= GetComponent<Image>();
        RefreshTint();
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        // the image may have been added after the button
        targetImage ??= GetComponent<Image>();
        RefreshTint();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => SetPressedLook(false);

    /// <inheritdoc />
    protected internal override void OnCloned(CloneMap map)
    {
        Clicked = Clicked.Copy();
        targetImage = map.Remap(targetImage);
        pressedLook = false;
    }

    internal void SetPressedLook(bool pressed)
    {
        if (pressedLook == pressed) return;
        pressedLook = pressed;
        RefreshTint();
    }

    private void RefreshTint()
    {
        if (targetImage == null) return;
        targetImage.StateTint = !interactable ? DisabledTint : pressedLook ? PressedTint : Color4.White;
    }
}
