/*
 * Checks the chain of conversions from window pixels through the letterboxed game view and the
 * viewport to world units, and back again. Each test sets the size of World.Screen where it
 * matters and gets its camera from Camera.Main, which creates one on demand and then keeps
 * returning it. The last test covers that lifetime across a scene load and a destroyed camera
 * object.
 */
using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Rendering;

namespace KnifeWheel.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// For 1280 by 1024 the view is 1024 * 9 / 16 = 576 wide, leaving (1280 - 576) / 2 = 352 at
    /// each side. For 301 by 999 the width is the limit: 301 * 16 / 9 is about 535, leaving 232
    /// above and below.
    /// </summary>
    [Theory]
    // window size -> game view: the largest centred 9:16 rectangle
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars top and bottom
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // 607.5 rounds to 608
    [InlineData(301, 999, 0, 232, 301, 535)]   // odd sizes stay inside the window
    [InlineData(9, 16, 0, 0, 9, 16)]
    public void LetterboxEdgesMapToViewportEdgesAndWorldEdges(int ww, int wh, int x, int y, int w, int h)
    {
        ViewRect view = Letterbox.Fit(ww, wh);
        Assert.Equal(new ViewRect(x, y, w, h), view);
        Assert.True(view.X + view.Width <= ww && view.Y + view.Height <= wh);

        // The camera works from the size of the game view, not of the whole window, so the bars
        // take no part in its conversions.
        World.Screen.Width = view.Width;
        World.Screen.Height = view.Height;
        Camera cam = Camera.Main(World);
        Assert.Equal(10f, cam.Height);
        Assert.Equal(10f * w / h, cam.Width, 4);

        // window corners of the game view -> game-view pixels (origin bottom left) -> viewport corners
        var corners = new (Vector2 Window, Vector2 Viewport)[]
        {
            (new(view.X, view.Y + view.Height), new(0, 0)),
            (new(view.X + view.Width, view.Y), new(1, 1)),
            (new(view.X, view.Y), new(0, 1)),
            (new(view.X + view.Width / 2f, view.Y + view.Height / 2f), new(0.5f, 0.5f)),
        };
        // Window y grows downwards and viewport y upwards, so the window point at view.Y +
        // view.Height is the viewport's (0, 0).
        foreach (var (windowPoint, viewport) in corners)
        {
            Vector2 px = Letterbox.WindowToGameView(view, windowPoint);
            // Exact equality holds because these coordinates are whole or half numbers, which a
            // float stores without rounding.
            Assert.Equal(windowPoint, Letterbox.GameViewToWindow(view, px));
            Vector3 world = cam.ScreenToWorldPoint(new Vector3(px, 0));
            Near(new Vector3(viewport, 0), cam.WorldToViewportPoint(world));
            Near(world, cam.ViewportToWorldPoint(new Vector3(viewport, 0)));
            // Pixel values reach the hundreds and beyond, where float rounding is coarser, hence
            // the wider tolerance.
            Near(new Vector3(px, 0), cam.WorldToScreenPoint(world), 1e-2f);
        }
        // the top edge is always 5 units up, the side edges half the width out
        Near(new Vector3(cam.Width / 2, 5, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 0)));
    }

    [Fact]
    public void ConversionsFollowTheCameraAndKeepZ()
    {
        World.Screen.Width = 540;
        World.Screen.Height = 960;
        Camera cam = Camera.Main(World);
        cam.Transform.Position = new Vector3(2f, -3f, -10f);

        // the knife queue spot: a tenth of the height below the bottom edge, z as given
        Near(new Vector3(2f, -3f - 5f - 1f, 0f), cam.ViewportToWorldPoint(0.5f, -0.1f));
        Near(new Vector3(0.3f, 0.7f, 4f), cam.WorldToViewportPoint(cam.ViewportToWorldPoint(new Vector3(0.3f, 0.7f, 4f))));

        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Points run from -10 to 10 on both axes while the view is 5.625 by 10 units, so many
            // lie outside it and must convert just as well.
            var w = new Vector3((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 20 - 10), 0f);
            Near(w, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(w)), 1e-5f);
            Near(w, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(w)), 1e-5f);
        }
    }

    [Fact]
    public void MainCameraIsCreatedOnceSurvivesScenesAndYieldsToNone()
    {
        World.Scenes.Register("a", _ => { });
        Camera first = Camera.Main(World);
        Assert.Same(first, Camera.Main(World));
        Assert.Same(first, World.GetService<Camera>());
        World.Scenes.LoadImmediately("a");
        Assert.Same(first, Camera.Main(World));

        World.DestroyImmediate(first.GameObject);
        // The destroyed camera must not be handed out again, so Main has to notice that it is gone
        // and make another.
        Camera second = Camera.Main(World);
        Assert.NotSame(first, second);
        Assert.False(second.GameObject.IsDestroyed);
    }
}
