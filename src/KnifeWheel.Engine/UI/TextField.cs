using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it (hit tested through the graphics of its object and its children) or
/// Tab gives it the keyboard; while it has the keyboard, typed characters are appended up to
/// <see cref="MaxLength"/>, Backspace deletes the last one and a caret blinks after the text. It shows its
/// value through <see cref="TextComponent"/>, masked when <see cref="MaskCharacter"/> is set, or
/// <see cref="Placeholder"/> in <see cref="PlaceholderColor"/> while empty; a value wider than the text's rect
/// shows its end.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>Seconds of one caret blink: shown for the first half, hidden for the second.</summary>
    public const float CaretBlinkPeriod = 1f;

    private string value = "";
    private bool interactable = true;
    private double blinkStart;
    // What the shown text was last made from, so an idle field makes no new strings.
    private (string Value, string Placeholder, char? Mask, float Width, float Size) shownFor;

    /// <summary>The text typed so far; a longer value set here is cut to <see cref="MaxLength"/>.</summary>
    public string Value
    {
        get => value;
        set
        {
            string v = value ?? "";
            this.value = v.Length > MaxLength ? v[..CutPoint(v, MaxLength)] : v;
        }
    }

    /// <summary>Most characters (UTF-16 units) the value holds; typing past it is dropped.</summary>
    public int MaxLength { get; set; } = 64;

    /// <summary>Shown once per character instead of the value (for passwords); null shows the value itself.</summary>
    public char? MaskCharacter { get; set; }

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the value is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Colour of the value.</summary>
    public Color4 TextColor { get; set; } = Color4.White;

    /// <summary>Colour of the placeholder.</summary>
    public Color4 PlaceholderColor { get; set; } = new(0.62f, 0.64f, 0.7f, 1f);

    /// <summary>The text that shows the value or the placeholder.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The caret: a thin graphic placed after the text and shown, blinking, while the field has the keyboard.</summary>
    public Graphic? Caret { get; set; }

    /// <summary>Whether the field can take the keyboard; a field made not interactable gives it up.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && IsFocused) UiHitTester.For(World).Focus(null);
        }
    }

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused => World.GetService<UiHitTester>()?.FocusedField == this;

    /// <summary>Whether a press or Tab may give the field the keyboard now.</summary>
    public bool CanFocus => interactable && IsActiveAndEnabled && !GameObject.IsDestroyed;

    /// <summary>Gives the field the keyboard; false (and nothing changes) when it cannot take it.</summary>
    public bool Focus() => UiHitTester.For(World).Focus(this);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (IsFocused) UiHitTester.For(World).Focus(null);
        if (Caret != null) Caret.Enabled = false;
    }

    /// <inheritdoc />
    protected internal override void OnCloned(CloneMap map)
    {
        TextComponent = map.Remap(TextComponent);
        Caret = map.Remap(Caret);
        shownFor = default;
    }

    /// <inheritdoc />
    protected internal override void Update() => Refresh();

    // Called by the UI's input step with this frame's typing.
    internal void Type(ReadOnlySpan<char> typed)
    {
        if (typed.IsEmpty) return;
        int take = Math.Clamp(MaxLength - value.Length, 0, typed.Length);
        // never half a surrogate pair
        if (take > 0 && char.IsHighSurrogate(typed[take - 1])) take--;
        if (take == 0) return;
        value = string.Concat(value.AsSpan(), typed[..take]);
        RestartBlink();
        Refresh();
    }

    internal void DeleteLast()
    {
        if (value.Length == 0) return;
        int cut = value.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(value[cut]) && char.IsHighSurrogate(value[cut - 1])) cut--;
        value = value[..cut];
        RestartBlink();
        Refresh();
    }

    internal void RestartBlink() => blinkStart = World.Clock.Time;

    // Brings the text and the caret up to date; the shown string is rebuilt only when what it shows changed.
    private void Refresh()
    {
        Text? text = TextComponent;
        if (text == null) return;
        bool empty = value.Length == 0;
        text.Color = empty ? PlaceholderColor : TextColor;
        RectTransform? rect = text.RectTransform;
        float width = rect?.Rect.Width ?? 0f;
        var key = (value, Placeholder, MaskCharacter, width, text.FontSize);
        if (!key.Equals(shownFor))
        {
            shownFor = key;
            text.Value = empty ? Placeholder : FittedTail(Shown(), text, width);
        }
        PlaceCaret(text, empty);
    }

    private string Shown()
    {
        if (MaskCharacter is not char mask) return value;
        int count = 0;
        foreach (char c in value)
        {
            if (!char.IsLowSurrogate(c)) count++;
        }
        return new string(mask, count);
    }

    // The end of the string that fits the width, leaving room for the caret.
    private string FittedTail(string shown, Text text, float width)
    {
        if (width <= 0f) return shown;
        ITextMeasurer measurer = TextMeasurers.For(World);
        float room = width - CaretWidth(text);
        int start = 0;
        while (start < shown.Length && measurer.Measure(start == 0 ? shown : shown[start..], text.FontSize).X > room)
        {
            start++;
            if (start < shown.Length && char.IsLowSurrogate(shown[start])) start++;
        }
        return start == 0 ? shown : shown[start..];
    }

    private void PlaceCaret(Text text, bool empty)
    {
        Graphic? caret = Caret;
        if (caret == null) return;
        bool focused = IsFocused && IsActiveAndEnabled;
        caret.Enabled = focused && (World.Clock.Time - blinkStart) % CaretBlinkPeriod < CaretBlinkPeriod * 0.5;
        RectTransform? caretRect = caret.RectTransform;
        RectTransform? textRect = text.RectTransform;
        if (!focused || caretRect == null || textRect == null) return;
        TextLayout layout = text.Layout();
        UiRect r = textRect.Rect;
        float gap = CaretWidth(text) * 0.5f + 2f;
        float x;
        if (empty)
        {
            // Where the first character will go; with the text to the left, the caret stands just before the placeholder.
            x = text.HorizontalAlignment switch
            {
                HorizontalAlignment.Left => r.X - gap,
                HorizontalAlignment.Right => r.X + r.Width + gap,
                _ => r.X + r.Width * 0.5f,
            };
        }
        else
        {
            TextLine line = layout.Lines[0];
            x = line.X + line.Width + gap;
        }
        float top = layout.Lines.Count > 0 ? layout.Lines[0].Top : r.Y + r.Height;
        // The caret's anchors sit at the text rect's bottom left, so positions are measured from there.
        caretRect.AnchorMin = caretRect.AnchorMax = System.Numerics.Vector2.Zero;
        caretRect.AnchoredPosition = new System.Numerics.Vector2(x - r.X, top - layout.LineHeight * 0.5f - r.Y);
    }

    private static float CaretWidth(Text text) => MathF.Max(2f, text.FontSize * 0.08f);

    private static int CutPoint(string v, int length) =>
        length > 0 && char.IsHighSurrogate(v[length - 1]) ? length - 1 : length;
}
