/*
 * Checks how a text component breaks its value into lines and places them in its rectangle. The
 * expected numbers follow from the built-in approximation: a wide character takes 1 em, a narrow
 * one 0.55 em, and a line is 1.2 times the font size high. Tops are measured upwards from the
 * bottom of the rectangle. The last test registers another measurer in the world, which takes the
 * place of that approximation.
 */
using System.Numerics;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Engine.Tests.UI;

public class TextLayoutTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Each call makes its own canvas, so a test can lay out several texts that do not affect each
    /// other.
    /// </summary>
    private Text AddText(string value, float width, float height, float size = 50f)
    {
        Canvas canvas = ui.AddCanvas();
        RectTransform rt = UiFixture.AddRect(canvas.GameObject, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), pivot: Vector2.Zero);
        return rt.GameObject.AddComponent<Text>(t => { t.Value = value; t.FontSize = size; });
    }

    /// <summary>
    /// With 210 of 500 units used, the middle starts at 290 / 2 = 145 and the right at 290. The
    /// 60-unit line in a height of 200 has its top at 200, at 100 + 30 = 130 or at 60.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 200f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 145f, 130f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 290f, 60f)]
    public void LinesAreAlignedInsideTheRect(HorizontalAlignment h, VerticalAlignment v, float x, float top)
    {
        // "关卡: 12": two wide characters and four narrow ones, 4.2 em = 210 units at size 50
        Text text = AddText("关卡: 12", 500, 200);
        text.HorizontalAlignment = h;
        text.VerticalAlignment = v;
        TextLayout layout = text.Layout();
        TextLine line = Assert.Single(layout.Lines);
        Assert.Equal(210f, line.Width, 3);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
        Assert.Equal(60f, layout.LineHeight, 3);
        // The preferred size is that of the text itself, whatever the rectangle and alignment are.
        Assert.Equal(210f, text.PreferredSize.X, 3);
        Assert.Equal(60f, text.PreferredSize.Y, 3);
    }

    [Fact]
    public void WrapBreaksAtSpacesAndBetweenWideCharacters()
    {
        // "tap to throw" takes 12 x 27.5 = 330 of the 340 units and the next word no longer fits.
        // The space at the break belongs to neither line.
        Text text = AddText("tap to throw the knife", 340, 400); // each letter 27.5 units wide
        text.Wrap = true;
        text.VerticalAlignment = VerticalAlignment.Top;
        Assert.Equal(new[] { "tap to throw", "the knife" }, text.Layout().Lines.Select(l => l.Value));

        text.Value = "点击屏幕投掷飞刀"; // eight 50-unit characters in 340 units: six, then two
        Assert.Equal(new[] { "点击屏幕投掷", "飞刀" }, text.Layout().Lines.Select(l => l.Value));

        text.Value = "第一行\n第二行很长很长很长"; // explicit breaks are kept
        Assert.Equal(new[] { "第一行", "第二行很长很", "长很长" }, text.Layout().Lines.Select(l => l.Value));
        text.Value = "averyveryverylongword x"; // a word wider than the rect stays whole on its own line
        Assert.Equal(new[] { "averyveryverylongword", "x" }, text.Layout().Lines.Select(l => l.Value));

        // Without wrapping the long value stays on one line even though it is wider than the
        // rectangle.
        text.Wrap = false;
        Assert.Single(text.Layout().Lines);
        // Two lines of 60 need more than the height of 100, so the block sticks out equally at top
        // and bottom, and the first top is 50 + 60 = 110.
        TextLayout two = AddText("a\nb", 100, 100).Layout();
        // middle: the block of 120 centred on 50
        Assert.Equal(110f, two.Lines[0].Top, 3);
        Assert.Equal(50f, two.Lines[1].Top, 3);
    }

    [Fact]
    public void ALayoutMadeAgainKeepsNothingOfTheLastOne()
    {
        // A changed text refills the lists of its last layout: no line, position or height of that one may remain.
        Text text = AddText("a\nbb\nccc", 400, 300);
        Assert.Equal(3, text.Layout().Lines.Count);

        text.Value = "12";
        text.FontSize = 100f;
        TextLayout one = text.Layout();
        TextLine line = Assert.Single(one.Lines);
        // Two narrow characters at size 100 take 110 units, and centring them in 400 gives (400 -
        // 110) / 2 = 145.
        Assert.Equal(("12", 110f, 145f), (line.Value, line.Width, line.X));
        Assert.Equal(120f, one.LineHeight, 3);
        Assert.Equal(210f, line.Top, 3); // middle: the block of 120 centred on 150

        // An empty value still makes one line, so code that reads the first line finds one.
        text.Value = "";
        Assert.Equal("", Assert.Single(text.Layout().Lines).Value);
    }

    [Fact]
    public void RegisteredMeasurerReplacesTheApproximation()
    {
        Text text = AddText("abc", 500, 100);
        // Registered after the text was created, so the component must look the measurer up when
        // it measures.
        ui.World.SetService<ITextMeasurer>(new FixedMeasurer());
        Assert.Equal(new Vector2(30, 10), text.PreferredSize);
        // Three characters of 10 units centred in 500 start at 470 / 2 = 235.
        Assert.Equal(235f, text.Layout().Lines[0].X, 3);
    }

    /// <summary>
    /// Ignores the font size, so its results cannot be mistaken for the approximation, which would
    /// give 82.5 for the same three letters.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(text.Length * 10, 10);
        public float LineHeight(float fontSize) => 10;
    }
}
