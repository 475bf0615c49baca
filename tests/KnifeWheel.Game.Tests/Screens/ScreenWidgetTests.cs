/*
 * Exercises the small UI components on a bare host, without the game's scenes or views. The
 * blinking tests sample a text's alpha after every frame and compare it with the expected rates,
 * then switch the blink off and on. The safe-area tests swap the world's ISafeAreaSource service
 * before creating the fitters, because the anchors are worked out at creation and later changes
 * are ignored. NewCanvas supplies the parent that the elements are laid out in.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Tests.Screens;

public class ScreenWidgetTests : IDisposable
{
    private readonly GameTestHost test = new();

    public ScreenWidgetTests() => test.Step(); // frames of 1/60 s from here on

    public void Dispose() => test.Dispose();

    private GameObject NewCanvas()
    {
        GameObject canvas = test.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>
    /// The colour is set before the blink is added, because AlphaFlashing takes its first step
    /// while being added: alpha is already 1 - (1/60)/0.7, about 0.976, on return.
    /// </summary>
    private (Text Text, AlphaFlashing Flash) NewBlinkingText()
    {
        GameObject label = NewCanvas().CreateChild("Label");
        label.AddComponent<RectTransform>();
        Text text = label.AddComponent<Text>(t => t.Color = new Color4(0.2f, 0.6f, 0.9f, 1f));
        return (text, label.AddComponent<AlphaFlashing>());
    }

    [Fact]
    public void BlinkingFallsFasterThanItRisesAndNeverTouchesTheColour()
    {
        var (text, _) = NewBlinkingText();
        const float dt = 1f / 60f;
        var alphas = new List<float> { text.Color.A };
        for (int i = 0; i < 240; i++)
        {
            test.Step();
            alphas.Add(text.Color.A);
            Assert.Equal((0.2f, 0.6f, 0.9f), (text.Color.R, text.Color.G, text.Color.B));
        }

        // Index 0 already holds one step, so the 38th step sits at index 37. The blink turns only
        // after crossing a limit, so alpha may overshoot by up to one step, here to about 0.095.
        int bottom = alphas.FindIndex(a => a <= 0.1f);
        int top = alphas.FindIndex(bottom, a => a >= 1f);
        // 0.9 at 1/0.7 per second, about 0.63 s: 38 steps, the first taken as the blink starts
        Assert.Equal(1f - dt / 0.7f, alphas[0], 1e-6f);
        Assert.Equal(37, bottom);
        Assert.InRange(top - bottom, 54, 56);     // 0.9 at 1 per second
        Assert.InRange(alphas[bottom], 0.1f - dt / 0.7f, 0.1f);
        Assert.InRange(alphas[top], 1f, 1f + dt);
        for (int i = 1; i <= bottom; i++) Assert.Equal(alphas[i - 1] - dt / 0.7f, alphas[i], 1e-5f);
        for (int i = bottom + 1; i <= top; i++) Assert.Equal(alphas[i - 1] + dt, alphas[i], 1e-5f);
        Assert.True(alphas[top + 1] < alphas[top]); // and down again
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BlinkingSwitchedOffMidFallLeavesTheTextOpaque(bool deactivateObject)
    {
        var (text, flash) = NewBlinkingText();
        // With the step taken at creation this makes 21 steps of about 0.0238, leaving alpha near
        // 0.5, well inside the fall.
        test.Step(20);
        Assert.InRange(text.Color.A, 0.2f, 0.9f);

        if (deactivateObject) flash.GameObject.SetActive(false);
        else flash.Enabled = false;
        // No frame runs in between: disabling itself must restore the alpha.
        Assert.Equal(1f, text.Color.A);
        test.Step(30);
        Assert.Equal(1f, text.Color.A);
        Assert.Equal((0.2f, 0.6f, 0.9f), (text.Color.R, text.Color.G, text.Color.B));

        if (deactivateObject) flash.GameObject.SetActive(true);
        else flash.Enabled = true;
        // A blink restarted from 1 is near 0.75 after ten frames; one resumed from 0.5 would be
        // near 0.26.
        test.Step(10);
        Assert.InRange(text.Color.A, 0.7f, 0.9f);
    }

    private sealed class FixedSafeArea(PixelArea area) : ISafeAreaSource
    {
        public PixelArea Area = area;
        public PixelArea SafeArea => Area;
    }

    /// <summary>
    /// Anchors are pixels over the 540 x 960 view. In the third row 27/540 and 48/960 give 0.05 and
    /// 0.05, (27+486)/540 gives 0.95 and (48+816)/960 gives 0.9; the growth is what remains up to
    /// 1, so 0.05 and 0.1.
    /// </summary>
    public static TheoryData<PixelArea?, Vector2, Vector2, Vector2> SafeAreas => new()
    {
        // safe area (null: the host's, the whole view), then SafeArea's anchors, then the escaper's upper anchor growth
        { null, Vector2.Zero, Vector2.One, Vector2.Zero },
        { new PixelArea(0, 0, 540, 960), Vector2.Zero, Vector2.One, Vector2.Zero },
        { new PixelArea(27, 48, 486, 816), new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.9f), new Vector2(0.05f, 0.1f) },
        { new PixelArea(0, 96, 540, 768), new Vector2(0f, 0.1f), new Vector2(1f, 0.9f), new Vector2(0f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void SafeAreaFittersSetTheirAnchorsOnceAtCreation(PixelArea? area, Vector2 min, Vector2 max, Vector2 growth)
    {
        // In the null case this source stays unregistered until the late change below, so the
        // host's own area is what the fitters read.
        var source = new FixedSafeArea(area ?? default);
        if (area != null) test.World.SetService<ISafeAreaSource>(source);
        GameObject canvas = NewCanvas();

        RectTransform fitted = canvas.CreateChild("Fitted").AddComponent<RectTransform>();
        fitted.GameObject.AddComponent<SafeArea>();
        Assert.Equal(min.X, fitted.AnchorMin.X, 1e-5f);
        Assert.Equal(min.Y, fitted.AnchorMin.Y, 1e-5f);
        Assert.Equal(max.X, fitted.AnchorMax.X, 1e-5f);
        Assert.Equal(max.Y, fitted.AnchorMax.Y, 1e-5f);

        // The escaper replaces the lower anchors with the safe area's minimum but adds to the
        // upper ones: with the third row, 0.8 becomes 0.85 and 0.6 becomes 0.7.
        RectTransform escaping = canvas.CreateChild("Escaping").AddComponent<RectTransform>(r => r.SetAnchors(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.6f)));
        escaping.GameObject.AddComponent<SafeAreaEscaper>();
        Assert.Equal(min.X, escaping.AnchorMin.X, 1e-5f);
        Assert.Equal(min.Y, escaping.AnchorMin.Y, 1e-5f);
        Assert.Equal(0.8f + growth.X, escaping.AnchorMax.X, 1e-5f);
        Assert.Equal(0.6f + growth.Y, escaping.AnchorMax.Y, 1e-5f);

        // Later changes of the safe area are not followed.
        source.Area = new PixelArea(100, 100, 100, 100);
        test.World.SetService<ISafeAreaSource>(source);
        test.Step(3);
        Assert.Equal(max.X, fitted.AnchorMax.X, 1e-5f);
        Assert.Equal(0.6f + growth.Y, escaping.AnchorMax.Y, 1e-5f);
    }
}
