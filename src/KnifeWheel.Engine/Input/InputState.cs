using System.Numerics;

namespace KnifeWheel.Engine.Input;

/// <summary>
/// Pointer (click or touch), tap keys and the back key for the current frame. The backend queues
/// raw presses as they happen; <see cref="BeginFrame"/> latches them, so a press and release that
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

    /// <summary>A pointer press (click, touch, Space or Enter) began this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is held down at the end of the latched input.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>A pointer press ended this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in game-view pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The back key went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>The back key was released this frame.</summary>
    public bool BackReleased { get; private set; }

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

    /// <summary>Marks this frame's back key as handled: whoever reads it later in the frame sees neither its press nor its release.</summary>
    public void UseBack()
    {
        BackPressed = false;
        BackReleased = false;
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
    }
}
