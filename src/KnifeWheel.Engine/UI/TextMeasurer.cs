using System.Numerics;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.UI;

/// <summary>Measures text as the renderer will draw it; sizes are in canvas units at a font size in canvas units.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and total height (line count times line height).</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Font-free approximation used without a renderer (tests, the headless host): East Asian wide characters
/// are 1 em, everything else 0.55 em, lines 1.2 em apart.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance.</summary>
    public static HeadlessTextMeasurer Instance { get; } = new();

    /// <summary>Width of one character in em.</summary>
    public static float CharWidth(char c) => IsWide(c) ? 1f : 0.55f;

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float widest = 0, line = 0;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            if (c == '\r') continue;
            line += CharWidth(c) * fontSize;
        }
        return new Vector2(MathF.Max(widest, line), lines * LineHeight(fontSize));
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Whether the character is drawn full width (CJK, kana, hangul, full-width forms).</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F'
        or >= '\u2E80' and <= '\uA4CF'
        or >= '\uAC00' and <= '\uD7A3'
        or >= '\uF900' and <= '\uFAFF'
        or >= '\uFE30' and <= '\uFE4F'
        or >= '\uFF00' and <= '\uFF60'
        or >= '\uFFE0' and <= '\uFFE6';
}

/// <summary>Finds the measurer a world's texts use.</summary>
public static class TextMeasurers
{
    /// <summary>The measurer registered as a world service, or the headless approximation.</summary>
    public static ITextMeasurer For(World world) => world.GetService<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;
}
