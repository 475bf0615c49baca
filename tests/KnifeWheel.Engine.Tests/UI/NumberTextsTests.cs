/*
 * Checks how integers become strings, both as shown by a text component and as handed out by the
 * world's store of number texts. A string is shared while the store keeps it and built again after
 * enough other numbers have been asked for.
 */
using System.Numerics;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Engine.Tests.UI;

public class NumberTextsTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// int.MinValue has no positive counterpart in int, so digits made by negating the number would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-7, "-7")]
    [InlineData(1234567, "1234567")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    public void ATextShowsTheNumberInPlainDigits(int number, string shown)
    {
        Canvas canvas = ui.AddCanvas();
        Text text = UiFixture.AddRect(canvas.GameObject, "count", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 80))
            .GameObject.AddComponent<Text>();
        text.SetNumber(number);
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void TextsAreSharedWhileKeptAndMadeAgainOnceTheyAreOld()
    {
        NumberTexts texts = NumberTexts.In(ui.World);
        // Starts one below the top of the int range, where counting on would overflow; the call
        // must still return normally.
        texts.Prepare(int.MaxValue - 1, 5);
        string top = texts.Of(int.MaxValue);
        Assert.Same(top, texts.Of(int.MaxValue));

        Canvas canvas = ui.AddCanvas();
        Text text = UiFixture.AddRect(canvas.GameObject, "coins", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 80))
            .GameObject.AddComponent<Text>();
        text.SetNumber(int.MaxValue);
        // The component shows the very instance the store handed out, not an equal copy.
        Assert.Same(top, text.Value);

        // Asking for 64 other numbers is enough to push the first string out, so the next request
        // builds an equal but new one.
        for (int i = 0; i < 64; i++) texts.Of(i);
        string again = texts.Of(int.MaxValue);
        Assert.NotSame(top, again);
        Assert.Equal(top, again);
    }
}
