/*
 * Checks that input queued between frames becomes visible at BeginFrame, lasts for that one frame
 * and can be taken away by Consume. The last test covers the scaling of screen points to the game
 * view.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Input;

namespace KnifeWheel.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void KeysAndWheelNotchesCountForTheOneFrameThatLatchesThem()
    {
        var input = new InputState();
        input.QueueKeyPress(InputKey.Right);
        input.QueueScroll(-1);
        input.QueueScroll(-2);
        input.BeginFrame();
        Assert.True(input.KeyPressed(InputKey.Right));
        Assert.False(input.KeyPressed(InputKey.Left));
        Assert.False(input.KeyPressed(InputKey.Enter));
        // Notches queued before one frame add up: -1 and -2 give -3.
        Assert.Equal(-3, input.ScrollSteps);

        input.BeginFrame();
        Assert.False(input.KeyPressed(InputKey.Right));
        Assert.Equal(0, input.ScrollSteps);
    }

    [Fact]
    public void TypedTextCountsForOneFrameAndALayerThatTakesTheInputTakesItToo()
    {
        var input = new InputState();
        input.QueueText("a\b");
        input.QueueText("李\r");
        input.QueueKeyPress(InputKey.Backspace);
        input.BeginFrame();
        // Text from both calls is joined in order and the control characters \b and \r are
        // dropped; editing keys arrive as key presses instead.
        Assert.Equal("a李", input.TypedText.ToString());
        Assert.True(input.KeyPressed(InputKey.Backspace));

        input.QueueText("x");
        input.QueueKeyPress(InputKey.Left);
        input.QueueScroll(2);
        input.BeginFrame();
        input.Consume();
        Assert.True(input.TypedText.IsEmpty);
        Assert.False(input.KeyPressed(InputKey.Left));
        Assert.Equal(0, input.ScrollSteps);

        input.BeginFrame();
        Assert.True(input.TypedText.IsEmpty);
    }

    [Fact]
    public void FramesWithoutTypingAllocateNothing()
    {
        var input = new InputState();
        input.QueueText(new string('k', 100)); // grows the buffers once
        input.BeginFrame();
        // The first BeginFrame latches the long text and this one clears it, so the measured loop
        // starts empty.
        input.BeginFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            input.BeginFrame();
            // Typing on every tenth round shows that the grown buffers are reused.
            if (i % 10 == 0) input.QueueText("ab");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(540, 270f, 270f)]
    [InlineData(1080, 270f, 135f)]
    [InlineData(270, 100f, 200f)]
    public void ScreenPointsConvertToTheGameViewsOwnPixels(int width, float x, float viewX)
    {
        // The factor is 540 / width on both axes: at a width of 1080, x = 270 becomes 135.
        var screen = new ScreenInfo { Width = width, Height = width * 16 / 9 };
        Assert.Equal(new Vector2(viewX, viewX * 2f), screen.ToViewPixels(new Vector2(x, x * 2f)));
    }
}
