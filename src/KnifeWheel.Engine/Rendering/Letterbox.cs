using System.Numerics;

namespace KnifeWheel.Engine.Rendering;

/// <summary>Pixel rectangle of the game view inside a window (origin at the window's top left).</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height);

/// <summary>Fits a fixed-aspect game view into a window of any size: largest rectangle, centred, black bars around.</summary>
public static class Letterbox
{
    /// <summary>Portrait 9:16, the game's aspect.</summary>
    public const int AspectWidth = 9;

    /// <summary>Portrait 9:16, the game's aspect.</summary>
    public const int AspectHeight = 16;

    /// <summary>The largest rectangle of the given aspect that fits the window, centred.</summary>
    public static ViewRect Fit(int windowWidth, int windowHeight, int aspectWidth = AspectWidth, int aspectHeight = AspectHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new ViewRect(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int width, height;
        // compare in integers: windowWidth / windowHeight > aspectWidth / aspectHeight
        if ((long)windowWidth * aspectHeight > (long)windowHeight * aspectWidth)
        {
            height = windowHeight;
            width = (int)Math.Min(windowWidth, Math.Round((double)windowHeight * aspectWidth / aspectHeight));
        }
        else
        {
            width = windowWidth;
            height = (int)Math.Min(windowHeight, Math.Round((double)windowWidth * aspectHeight / aspectWidth));
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new ViewRect((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Converts a window point (pixels, origin top left) to game-view pixels (origin bottom left); may fall outside the view.</summary>
    public static Vector2 WindowToGameView(ViewRect view, Vector2 windowPoint) =>
        new(windowPoint.X - view.X, view.Y + view.Height - windowPoint.Y);

    /// <summary>Converts game-view pixels (origin bottom left) to a window point (origin top left).</summary>
    public static Vector2 GameViewToWindow(ViewRect view, Vector2 gameViewPoint) =>
        new(gameViewPoint.X + view.X, view.Y + view.Height - gameViewPoint.Y);
}
