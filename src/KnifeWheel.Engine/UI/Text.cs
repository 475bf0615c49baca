using KnifeWheel.Engine.Rendering;
using System.Text;

namespace KnifeWheel.Engine.UI;

/// <summary>Horizontal placement of text lines in the element's rect.</summary>
public enum HorizontalAlignment
{
    /// <summary>Lines start at the left edge.</summary>
    Left,
    /// <summary>Lines are centred.</summary>
    Center,
    /// <summary>Lines end at the right edge.</summary>
    Right,
}

/// <summary>Vertical placement of the block of lines in the element's rect.</summary>
public enum VerticalAlignment
{
    /// <summary>The first line touches the top edge.</summary>
    Top,
    /// <summary>The block is centred.</summary>
    Middle,
    /// <summary>The last line touches the bottom edge.</summary>
    Bottom,
}

/// <summary>An extra pass drawn under the text so it stays legible on busy backgrounds.</summary>
public enum TextEffect
{
    /// <summary>Plain text.</summary>
    None,
    /// <summary>The text drawn in the effect colour around all sides.</summary>
    Outline,
    /// <summary>The text drawn once in the effect colour, offset down and right.</summary>
    Shadow,
}

/// <summary>One laid-out line: its text, left edge and top edge in the element's space (y up), and its width.</summary>
public readonly record struct TextLine(string Value, float X, float Top, float Width);

/// <summary>A laid-out text: its lines in draw order and the distance between them.</summary>
public sealed record TextLayout(IReadOnlyList<TextLine> Lines, float LineHeight);

/// <summary>A string drawn in the element's rect with a size, colour, alignment and optional outline or shadow.</summary>
public sealed class Text : Graphic
{
    /// <summary>The string shown; "\n" starts a new line.</summary>
    public string Value { get; set; } = "";

    /// <summary>Shows a whole number through the world's <see cref="NumberTexts"/>, so a refresh every frame, or a number made ready ahead, allocates nothing.</summary>
    public void SetNumber(int value)
    {
        // A text keeps the string it shows, so many counters on screen at once never crowd each other out of the kept ones.
        if (shownNumber == value && ReferenceEquals(Value, shownNumberText)) return;
        shownNumber = value;
        shownNumberText = NumberTexts.In(World).Of(value);
        Value = shownNumberText;
    }

    private int shownNumber;
    private string? shownNumberText;

    /// <summary>Font size (em height) in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    /// <summary>Horizontal alignment of each line.</summary>
    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Center;

    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Whether long lines break to fit the rect's width (at spaces, or between wide characters).</summary>
    public bool Wrap { get; set; }

    /// <summary>Outline or shadow drawn under the text.</summary>
    public TextEffect Effect { get; set; }

    /// <summary>Colour of the outline or shadow; its alpha is multiplied by the text's alpha.</summary>
    public Color4 EffectColor { get; set; } = new(0f, 0f, 0f, 0.75f);

    /// <summary>Offset of the outline or shadow in canvas units.</summary>
    public float EffectDistance { get; set; } = 3f;

    /// <summary>Text is not a click target unless asked, so labels never shadow the button they sit on.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>Size of the text on one line per "\n", ignoring the rect.</summary>
    public System.Numerics.Vector2 PreferredSize => TextMeasurers.For(World).Measure(Value, FontSize);

    // The last layout and what it was made from: drawing asks every frame, and most texts never change.
    // A change refills the same lists, so a counting text lays itself out again without garbage.
    private TextLayout? cachedLayout;
    private readonly List<TextLine> layoutLines = new();
    private readonly List<string> rawLines = new();
    private (string? Value, float Size, UiRect Rect, bool Wrap, HorizontalAlignment H, VerticalAlignment V, ITextMeasurer? Measurer) cachedKey;

    /// <summary>Breaks and aligns the text inside the element's rect (reused while nothing that shapes it changes).</summary>
    public TextLayout Layout(ITextMeasurer? measurer = null)
    {
        measurer ??= TextMeasurers.For(World);
        UiRect rect = RectTransform?.Rect ?? default;
        (string? Value, float Size, UiRect Rect, bool Wrap, HorizontalAlignment H, VerticalAlignment V, ITextMeasurer? Measurer) key =
            (Value, FontSize, rect, Wrap, HorizontalAlignment, VerticalAlignment, measurer);
        if (cachedLayout != null && key.Equals(cachedKey)) return cachedLayout;
        cachedLayout = BuildLayout(measurer, rect);
        cachedKey = key;
        return cachedLayout;
    }

    private TextLayout BuildLayout(ITextMeasurer measurer, UiRect rect)
    {
        float lineHeight = measurer.LineHeight(FontSize);
        List<string> raw = rawLines;
        raw.Clear();
        string value = Value ?? "";
        if (value.AsSpan().IndexOfAny('\r', '\n') < 0) AddParagraph(value, rect, measurer, raw);
        else
        {
            foreach (string paragraph in value.Replace("\r", "").Split('\n')) AddParagraph(paragraph, rect, measurer, raw);
        }

        float blockHeight = raw.Count * lineHeight;
        float top = VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y + rect.Height,
            VerticalAlignment.Bottom => rect.Y + blockHeight,
            _ => rect.Y + (rect.Height + blockHeight) * 0.5f,
        };
        List<TextLine> lines = layoutLines;
        lines.Clear();
        for (int i = 0; i < raw.Count; i++)
        {
            float width = measurer.Measure(raw[i], FontSize).X;
            float x = HorizontalAlignment switch
            {
                HorizontalAlignment.Left => rect.X,
                HorizontalAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            lines.Add(new TextLine(raw[i], x, top - i * lineHeight, width));
        }
        raw.Clear();
        return cachedLayout != null && cachedLayout.LineHeight == lineHeight ? cachedLayout : new TextLayout(lines, lineHeight);
    }

    private void AddParagraph(string paragraph, UiRect rect, ITextMeasurer measurer, List<string> into)
    {
        if (Wrap && rect.Width > 0) WrapParagraph(paragraph, rect.Width, measurer, into);
        else into.Add(paragraph);
    }

    // Greedy: words of narrow characters stay whole; every wide character may start a new line.
    private void WrapParagraph(string paragraph, float width, ITextMeasurer measurer, List<string> into)
    {
        var line = new StringBuilder();
        int i = 0;
        while (i < paragraph.Length)
        {
            int start = i;
            while (i < paragraph.Length && paragraph[i] == ' ') i++;
            string spaces = paragraph[start..i];
            if (i >= paragraph.Length) break;
            int wordStart = i;
            if (HeadlessTextMeasurer.IsWide(paragraph[i])) i++;
            else
            {
                while (i < paragraph.Length && paragraph[i] != ' ' && !HeadlessTextMeasurer.IsWide(paragraph[i])) i++;
            }
            string word = paragraph[wordStart..i];
            if (line.Length == 0)
            {
                line.Append(spaces).Append(word);
                continue;
            }
            string candidate = line + spaces + word;
            if (measurer.Measure(candidate, FontSize).X <= width + 0.001f)
            {
                line.Clear().Append(candidate);
            }
            else
            {
                into.Add(line.ToString());
                line.Clear().Append(word);
            }
        }
        into.Add(line.ToString());
    }
}
