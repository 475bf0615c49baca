using System.Runtime.InteropServices;
using Vector2 = System.Numerics.Vector2;
using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace KnifeWheel.Desktop.Input;

/// <summary>
/// Turns window input into the engine's taps and back key: left click, touch, Space and Enter tap (not while
/// a text field has the keyboard); Escape is back; Left, Right, Enter, Backspace and Tab are also reported as
/// keys, the mouse wheel in notches, and the window's text input (shifted keys, input methods) as typed text.
/// Clicks come from SDL's event queue and keys and text from the window's events, so presses shorter than a
/// frame still count; polling covers the pointer position and touch, and the clicks too when the SDL hook is
/// not available.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private readonly InputState input;
    private readonly SdlMouseWatch? watch;
    private readonly List<(bool Down, int X, int Y)> drained = new();
    private readonly Queue<(Keys Key, bool Down)> keyEvents = new();
    private readonly object keyGate = new();
    private readonly HashSet<Keys> held = new();
    private readonly List<char> typed = new();
    private bool polledMouseDown;
    private bool touchDown;
    private bool keyTapDown;
    private Vector2 lastPosition;
    private int? lastWheel;

    public DesktopInput(GameWindow window, InputState input, Action<string> warn)
    {
        this.input = input;
        watch = SdlMouseWatch.TryInstall(out string? problem);
        if (watch == null) warn($"clicks are polled once a frame ({problem}); clicks shorter than a frame may be lost");
        window.KeyDown += (_, e) => { lock (keyGate) keyEvents.Enqueue((e.Key, true)); };
        window.KeyUp += (_, e) => { lock (keyGate) keyEvents.Enqueue((e.Key, false)); };
        // Editing keys arrive here too, as control characters: they are taken from the key events instead.
        window.TextInput += (_, e) =>
        {
            if (char.IsControl(e.Character)) return;
            lock (keyGate) typed.Add(e.Character);
        };
    }

    /// <summary>Set when F11 went down since the last update.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>Queues everything that happened since the last update into the engine's input state.</summary>
    public void Pump(ViewRect view, bool windowActive)
    {
        FullscreenToggleRequested = false;
        MouseState mouse = Mouse.GetState();
        Vector2 mousePos = Map(view, mouse.X, mouse.Y);
        if (mousePos != lastPosition)
        {
            lastPosition = mousePos;
            input.QueuePointerMove(mousePos);
        }

        if (watch != null)
        {
            drained.Clear();
            watch.Drain(drained);
            foreach (var (down, x, y) in drained)
            {
                Vector2 p = Map(view, x, y);
                lastPosition = p;
                if (down) input.QueuePointerDown(p);
                else input.QueuePointerUp(p);
            }
        }
        else
        {
            bool down = mouse.LeftButton == ButtonState.Pressed && windowActive;
            if (down != polledMouseDown)
            {
                polledMouseDown = down;
                if (down) input.QueuePointerDown(mousePos);
                else input.QueuePointerUp(mousePos);
            }
            PollTouch(view);
        }

        PumpKeys();
        PumpWheel(mouse.ScrollWheelValue, windowActive);
    }

    // MonoGame sums the wheel since start, 120 to a notch; only whole notches are passed on.
    private void PumpWheel(int wheel, bool windowActive)
    {
        lastWheel ??= wheel;
        int notches = (wheel - lastWheel.Value) / WheelNotch;
        if (notches == 0) return;
        lastWheel += notches * WheelNotch;
        if (windowActive) input.QueueScroll(notches);
    }

    private const int WheelNotch = 120;

    private void PollTouch(ViewRect view)
    {
        TouchCollection touches = TouchPanel.GetState();
        bool down = false;
        Vector2 at = lastPosition;
        foreach (TouchLocation t in touches)
        {
            if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
            {
                down = true;
                at = Map(view, (int)t.Position.X, (int)t.Position.Y);
                break;
            }
        }
        if (down == touchDown) return;
        touchDown = down;
        if (down) input.QueuePointerDown(at);
        else input.QueuePointerUp(at);
    }

    private void PumpKeys()
    {
        lock (keyGate)
        {
            if (typed.Count > 0)
            {
                input.QueueText(CollectionsMarshal.AsSpan(typed));
                typed.Clear();
            }
            while (keyEvents.Count > 0)
            {
                var (key, down) = keyEvents.Dequeue();
                // key repeat sends more downs while held: only the first counts, but Backspace keeps deleting
                if (down && !held.Add(key) && key != Keys.Back) continue;
                if (!down && !held.Remove(key)) continue;
                if (down && NamedKey(key) is InputKey named) input.QueueKeyPress(named);
                switch (key)
                {
                    case Keys.Space or Keys.Enter:
                        bool anyTapKey = held.Contains(Keys.Space) || held.Contains(Keys.Enter);
                        // typing into a field, Space is a character and Enter only a key
                        if (down && !keyTapDown && !input.TextEntryActive)
                        {
                            keyTapDown = true;
                            input.QueuePointerDown(lastPosition);
                        }
                        else if (!down && keyTapDown && !anyTapKey)
                        {
                            keyTapDown = false;
                            input.QueuePointerUp(lastPosition);
                        }
                        break;
                    case Keys.Escape:
                        if (down) input.QueueBackDown();
                        else input.QueueBackUp();
                        break;
                    case Keys.F11:
                        if (down) FullscreenToggleRequested = true;
                        break;
                }
            }
        }
    }

    private static InputKey? NamedKey(Keys key) => key switch
    {
        Keys.Left => InputKey.Left,
        Keys.Right => InputKey.Right,
        Keys.Enter => InputKey.Enter,
        Keys.Back => InputKey.Backspace,
        Keys.Tab => InputKey.Tab,
        _ => null,
    };

    private static Vector2 Map(ViewRect view, int x, int y) => Letterbox.WindowToGameView(view, new Vector2(x, y));

    public void Dispose() => watch?.Dispose();
}
