using System.Numerics;

namespace KnifeWheel.Engine.Input;

/// <summary>Keys a screen may answer besides the pointer and the back key.</summary>
public enum InputKey
{
    /// <summary>The left arrow key.</summary>
    Left,

    /// <summary>The right arrow key.</summary>
    Right,

    /// <summary>Enter (also a tap key, see <see cref="InputState.PointerPressed"/>, unless a text field has the keyboard).</summary>
    Enter,

    /// <summary>Backspace; held, its repeats count as presses, so a held key keeps deleting.</summary>
    Backspace,

    /// <summary>Tab, which moves the keyboard to the next text field.</summary>
    Tab,
}

/// <summary>
/// Pointer (click or touch), tap keys, a few named keys, typed text, the scroll wheel and the back key for the
/// current frame. The backend queues raw presses as they happen; <see cref="BeginFrame"/> latches them, so a press and release that
/// both fall between two frames still count as pressed and released in the next frame.
/// </summary>
public sealed class InputState
{
    private bool queuedPointerDown;
    private bool queuedPointerUp;
    private bool pointerIsDown;
    private bool queuedBackDown;
    private bool queuedBackUp;
    private bool backIsDown;
    private Vector2 queuedPosition;
    private readonly bool[] queuedKeys = new bool[Enum.GetValues<InputKey>().Length];
    private readonly bool[] pressedKeys = new bool[Enum.GetValues<InputKey>().Length];
    private int queuedScroll;
    // Typed characters: queued between frames, then swapped into the latched buffer; both grow only when needed.
    private char[] queuedText = new char[16];
    private int queuedTextLength;
    private char[] typedText = new char[16];
    private int typedTextLength;

    /// <summary>A pointer press (click, touch, Space or Enter) began this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is held down at the end of the latched input.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>A pointer press ended this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in pixels of the game view as the window shows it, origin at the bottom left; <see cref="Core.ScreenInfo.ToViewPixels"/> gives the view's own.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The back key went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>The back key was released this frame.</summary>
    public bool BackReleased { get; private set; }

    /// <summary>Scroll wheel notches turned since the previous frame: positive away from the player, negative towards.</summary>
    public int ScrollSteps { get; private set; }

    /// <summary>Whether the key went down this frame (a held key's repeats do not count, but Backspace's do).</summary>
    public bool KeyPressed(InputKey key) => pressedKeys[(int)key];

    /// <summary>Records a key going down.</summary>
    public void QueueKeyPress(InputKey key) => queuedKeys[(int)key] = true;

    /// <summary>The characters typed this frame, as the keyboard and input method composed them (no control characters); empty when nothing was typed.</summary>
    public ReadOnlySpan<char> TypedText => typedText.AsSpan(0, typedTextLength);

    /// <summary>Records typed characters; control characters are dropped, since editing comes as keys.</summary>
    public void QueueText(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            if (queuedTextLength == queuedText.Length) Array.Resize(ref queuedText, queuedText.Length * 2);
            queuedText[queuedTextLength++] = c;
        }
    }

    /// <summary>
    /// Whether a text field has the keyboard (kept by the UI each frame): backends then pass Space and Enter on
    /// as typing and keys only, not as taps.
    /// </summary>
    public bool TextEntryActive { get; set; }

    /// <summary>Records scroll wheel notches (positive away from the player).</summary>
    public void QueueScroll(int steps) => queuedScroll += steps;

    /// <summary>Records a press at a position (game-view pixels, origin bottom left).</summary>
    public void QueuePointerDown(Vector2 position)
    {
        queuedPointerDown = true;
        pointerIsDown = true;
        queuedPosition = position;
    }

    /// <summary>Records a release at a position.</summary>
    public void QueuePointerUp(Vector2 position)
    {
        if (!pointerIsDown && !queuedPointerDown) return;
        queuedPointerUp = true;
        pointerIsDown = false;
        queuedPosition = position;
    }

    /// <summary>Records a pointer move.</summary>
    public void QueuePointerMove(Vector2 position) => queuedPosition = position;

    /// <summary>Records the back key going down.</summary>
    public void QueueBackDown()
    {
        queuedBackDown = true;
        backIsDown = true;
    }

    /// <summary>Records the back key going up.</summary>
    public void QueueBackUp()
    {
        if (!backIsDown && !queuedBackDown) return;
        queuedBackUp = true;
        backIsDown = false;
    }

    /// <summary>A whole tap (press and release) at a position, as one short click.</summary>
    public void QueueTap(Vector2 position)
    {
        QueuePointerDown(position);
        QueuePointerUp(position);
    }

    /// <summary>
    /// Swallows this frame's presses, releases, back key, keys, typed text and scrolling for everything that
    /// reads the input later in the frame, as a layer over the game (an advertisement, a system dialog) takes
    /// the input for itself.
    /// </summary>
    public void Consume()
    {
        PointerPressed = PointerReleased = BackPressed = BackReleased = false;
        PointerHeld = false;
        Array.Clear(pressedKeys);
        typedTextLength = 0;
        ScrollSteps = 0;
    }

    /// <summary>Latches everything queued since the previous frame into this frame's state.</summary>
    public void BeginFrame()
    {
        PointerPressed = queuedPointerDown;
        PointerReleased = queuedPointerUp;
        PointerHeld = pointerIsDown;
        PointerPosition = queuedPosition;
        BackPressed = queuedBackDown;
        BackReleased = queuedBackUp;
        queuedPointerDown = queuedPointerUp = queuedBackDown = queuedBackUp = false;
        Array.Copy(queuedKeys, pressedKeys, queuedKeys.Length);
        Array.Clear(queuedKeys);
        ScrollSteps = queuedScroll;
        queuedScroll = 0;
        (typedText, queuedText) = (queuedText, typedText);
        typedTextLength = queuedTextLength;
        queuedTextLength = 0;
    }
}
