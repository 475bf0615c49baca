/*
 * Checks how rectangles are resolved from anchors, pivots, size deltas, scale and rotation, and
 * how images and stacks fill them. Each test builds a fixture with its own view size, adds a
 * canvas and rectangles, then compares the results with numbers worked out by hand. Canvas
 * rectangles are in canvas units with y pointing up; screen rectangles are the same values
 * multiplied by the canvas scale factor. A 540 x 960 view therefore has a 1080 x 1920 canvas at
 * scale 0.5. Several tests change a property after the first read, because results must follow the
 * new value.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Engine.Tests.UI;

public class LayoutTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Compares position and size separately, each within eps, because scaling and rotation leave
    /// small rounding errors.
    /// </summary>
    private static void Near(UiRect expected, UiRect actual, float eps = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    public void TopBarPanelScalesWithTheView(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        Canvas canvas = ui.AddCanvas();
        // a top bar hung from the top edge, 100 units down
        RectTransform bar = UiFixture.AddRect(canvas.GameObject, "bar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0, -100), new Vector2(600, 200), pivot: new Vector2(0.5f, 1f));
        ui.Host.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
        // The anchor is the top centre (540, 1920). The pivot, also top centre, lands 100 below it
        // at 1820, so the bottom edge is 1820 - 200 = 1620 and the left edge 540 - 300 = 240.
        Near(new UiRect(240, 1620, 600, 200), bar.CanvasRect);
        Near(new UiRect(240 * scale, 1620 * scale, 600 * scale, 200 * scale), bar.ScreenRect);
    }

    [Fact]
    public void StretchedAnchorsSpanTheParentPlusSizeDelta()
    {
        using var ui = new UiFixture(540, 960);
        Canvas canvas = ui.AddCanvas();
        RectTransform inset = UiFixture.AddRect(canvas.GameObject, "inset", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40));
        RectTransform lowerHalf = UiFixture.AddRect(canvas.GameObject, "lower", Vector2.Zero, new Vector2(1, 0.5f),
            new Vector2(10, 5), new Vector2(0, 100), pivot: Vector2.Zero);
        // a panel stretched across the inset's width, stuck to its top
        RectTransform strip = UiFixture.AddRect(inset.GameObject, "strip", new Vector2(0, 1), Vector2.One,
            Vector2.Zero, new Vector2(0, 80), pivot: new Vector2(0.5f, 1));

        // The size delta is added to the anchored span: 1080 - 40 = 1040 wide and 1920 - 40 = 1880
        // high, centred, which leaves 20 on every side.
        Near(new UiRect(20, 20, 1040, 1880), inset.CanvasRect);
        // The anchors span 1080 x 960. The delta adds 100 to the height, and with the pivot at the
        // bottom left the position (10, 5) is the corner itself.
        Near(new UiRect(10, 5, 1080, 1060), lowerHalf.CanvasRect);
        // Anchored to the inset, not the canvas. The inset's top is 20 + 1880 = 1900, and the
        // strip hangs 80 down from there to 1820.
        Near(new UiRect(20, 1820, 1040, 80), strip.CanvasRect);
        Near(new UiRect(10, 910, 520, 40), strip.ScreenRect);
    }

    [Fact]
    public void PivotAndNestingPlaceChildrenInsideTheirParent()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas();
        RectTransform panel = UiFixture.AddRect(canvas.GameObject, "panel", Centre, Centre, new Vector2(0, 100), new Vector2(600, 400));
        RectTransform corner = UiFixture.AddRect(panel.GameObject, "corner", new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-10, 10), new Vector2(100, 50), pivot: new Vector2(1, 0));
        // an object without a RectTransform in between passes its parent's rect through
        GameObject group = panel.GameObject.CreateChild("group");
        RectTransform inGroup = UiFixture.AddRect(group, "in-group", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), pivot: Vector2.Zero);

        Near(new UiRect(240, 860, 600, 400), panel.CanvasRect);
        // The panel's bottom-right corner is (840, 860). The offset puts the pivot at (830, 870),
        // and the pivot is the rect's own bottom-right corner, so its left edge is 830 - 100 =
        // 730.
        Near(new UiRect(730, 870, 100, 50), corner.CanvasRect);
        Near(new UiRect(240, 860, 20, 20), inGroup.CanvasRect);
        Assert.Same(canvas, corner.Canvas);
        // The lookup skips the plain group object and finds the nearest RectTransform above it.
        Assert.Same(panel, inGroup.ParentRect);

        // No step is made before the next check, so the child's rect has to be derived from the
        // parent's current position rather than from the last frame.
        panel.AnchoredPosition = new Vector2(-100, 100); // children follow at once
        Near(new UiRect(630, 870, 100, 50), corner.CanvasRect);
    }

    [Fact]
    public void ScaleAndRotationActAboutThePivotThroughTheChain()
    {
        using var ui = new UiFixture(540, 960);
        Canvas canvas = ui.AddCanvas();
        RectTransform panel = UiFixture.AddRect(canvas.GameObject, "panel", Centre, Centre, Vector2.Zero, new Vector2(400, 200), pivot: new Vector2(0.5f, 0f));
        RectTransform child = UiFixture.AddRect(panel.GameObject, "child", new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));

        panel.LocalScale = new Vector3(2, 2, 0); // depth 0, as the scale tweens write it
        // The pivot (540, 960) stays fixed while the size doubles, so the panel grows upwards and
        // to both sides: x 140 to 940, y 960 to 1360.
        Near(new UiRect(140, 960, 800, 400), panel.CanvasRect);
        Near(new UiRect(840, 1260, 200, 200), child.CanvasRect); // child centre at the scaled top-right corner

        // The scale is reset first so that the rotation numbers below stand on their own.
        panel.LocalScale = Vector3.One;
        panel.Rotation = 90f; // counter-clockwise about the bottom-centre pivot
        // A quarter turn maps an offset (x, y) from the pivot to (-y, x). The bottom-left corner
        // at (-200, 0) goes to (0, -200), which is (540, 760); the top-right at (200, 200) goes to
        // (-200, 200), which is (340, 1160).
        Quad q = panel.CanvasCorners;
        Assert.Equal(540f, q.BottomLeft.X, 2);
        Assert.Equal(760f, q.BottomLeft.Y, 2);
        Assert.Equal(340f, q.TopLeft.X, 2);
        Assert.Equal(1160f, q.TopRight.Y, 2);
        // For a turned panel the rect is the axis-aligned box around its corners, so width and
        // height have swapped.
        Near(new UiRect(340, 760, 200, 400), panel.CanvasRect);
        Near(new UiRect(290, 1110, 100, 100), child.CanvasRect);
        // Screen (220, 400) is canvas (440, 800), inside the turned panel. Screen (320, 500) is
        // canvas (640, 1000), which only the unrotated panel would contain, so the test must use
        // the rotated shape.
        Assert.True(panel.ContainsScreenPoint(new Vector2(220, 400)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(320, 500)));

        panel.LocalScale = new Vector3(0, 0, 0); // a collapsed panel contains nothing, not even its pivot
        Assert.False(panel.ContainsScreenPoint(new Vector2(270, 480)));
        // The child has a scale of its own but inherits the zero scale from its parent, so it
        // collapses as well.
        Assert.False(child.ContainsScreenPoint(new Vector2(270, 480)));
    }

    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.Expand, 1f, 1f, 1080f, 1920f)]
    [InlineData(1200, 960, CanvasScaleMode.Expand, 1f, 0.5f, 2400f, 1920f)] // wide: height decides
    [InlineData(540, 1200, CanvasScaleMode.Expand, 1f, 0.5f, 1080f, 2400f)] // narrow: width decides, nothing cut off
    [InlineData(540, 1200, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.625f, 864f, 1920f)]
    [InlineData(540, 1200, CanvasScaleMode.MatchWidthOrHeight, 0f, 0.5f, 1080f, 2400f)]
    public void ScalerHandlesOtherAspects(int width, int height, CanvasScaleMode mode, float match, float scale, float canvasW, float canvasH)
    {
        using var ui = new UiFixture(width, height);
        Canvas canvas = ui.AddCanvas();
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;
        // The two candidate scales are width / 1080 and height / 1920. A 540 x 1200 view gives 0.5
        // and 0.625: Expand takes the smaller, and the other mode takes the width's at match 0 and
        // the height's at match 1. The canvas size is the view divided by the scale, so 540 /
        // 0.625 = 864.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Size.X, 1);
        Assert.Equal(canvasH, canvas.Size.Y, 1);

        // a full-screen panel covers the whole view whatever the aspect
        RectTransform full = UiFixture.AddRect(canvas.GameObject, "full", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Near(new UiRect(0, 0, width, height), full.ScreenRect, 0.05f);
    }

    [Fact]
    public void AnchorsSetAtRunTimeAreFollowedByTheSubtree()
    {
        using var ui = new UiFixture(540, 960);
        Canvas canvas = ui.AddCanvas();
        RectTransform safe = UiFixture.AddRect(canvas.GameObject, "safe", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Hangs from the top of the safe rect, so it moves when only its parent's anchors change.
        RectTransform top = UiFixture.AddRect(safe.GameObject, "top", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 150), new Vector2(0.5f, 1));
        ui.Host.Step();
        Near(new UiRect(0, 1770, 1080, 150), top.CanvasRect);

        // what a safe-area fitter does for a 48 px top inset on the 960 px view
        safe.AnchorMin = Vector2.Zero;
        safe.AnchorMax = new Vector2(1, (960f - 48f) / 960f);
        ui.Host.Step();
        // The anchor becomes 912 / 960 = 0.95, which puts the safe top at 1920 * 0.95 = 1824 and
        // the bar's bottom edge at 1824 - 150 = 1674.
        Near(new UiRect(0, 1674, 1080, 150), top.CanvasRect);
        Near(new UiRect(0, 837, 540, 75), top.ScreenRect);
    }

    [Fact]
    public void NineSlicedImageKeepsItsCornersAndShrinksThemWhenTooSmall()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas();
        var sprite = new Sprite(new Texture("panel", 30, 30, new byte[30 * 30 * 4]));
        RectTransform rt = UiFixture.AddRect(canvas.GameObject, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 60), pivot: Vector2.Zero);
        Image image = rt.GameObject.AddComponent<Image>(i => { i.Sprite = sprite; i.Border = new SliceBorder(10, 5, 10, 8); });
        // Nine entries cover the largest result, three columns by three rows. GetSlices fills the
        // array and returns how many entries it wrote.
        var slices = new ImageSlice[9];

        // Slices come row by row from the bottom, left to right. Destinations count y upwards
        // while texture rows count downwards, so the bottom border of 5 is read from rows 25 to
        // 29.
        Assert.Equal(9, image.GetSlices(slices));
        // first slice: bottom-left corner, taken from the bottom rows of the texture
        Assert.Equal(new ImageSlice(new UiRect(0, 0, 10, 5), new PixelRect(0, 25, 10, 5)), slices[0]);
        // centre: what is left on both axes, from the middle of the texture
        Assert.Equal(new ImageSlice(new UiRect(10, 5, 80, 47), new PixelRect(10, 8, 10, 17)), slices[4]);
        // last slice: top-right corner, from the top rows
        Assert.Equal(new ImageSlice(new UiRect(90, 52, 10, 8), new PixelRect(20, 0, 10, 8)), slices[8]);
        // Together with the corner checks, the area shows that the pieces add up to the full 100 x
        // 60 rect.
        float area = 0;
        for (int i = 0; i < 9; i++) area += slices[i].Destination.Width * slices[i].Destination.Height;
        Assert.Equal(100f * 60f, area, 1);

        // The side borders want 10 + 10 = 20 units but have 10, so each is halved to 5. Two
        // columns by three rows leave six slices, and the second one starts at x = 5.
        rt.SizeDelta = new Vector2(10, 60); // narrower than both side borders: they share the width, no centre column
        int n = image.GetSlices(slices);
        Assert.Equal(6, n);
        Assert.Equal(5f, slices[0].Destination.Width, 3);
        Assert.Equal(5f, slices[1].Destination.X, 3);

        image.Border = default; // unsliced: one piece over the whole sprite
        Assert.Equal(1, image.GetSlices(slices));
        Assert.Equal(new PixelRect(0, 0, 30, 30), slices[0].Source);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRect()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas();
        var wide = new Sprite(new Texture("wide", 200, 100, new byte[200 * 100 * 4]));
        RectTransform rt = UiFixture.AddRect(canvas.GameObject, "icon", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), pivot: Vector2.Zero);
        Image image = rt.GameObject.AddComponent<Image>(i => { i.Sprite = wide; i.PreserveAspect = true; });
        // The 2:1 sprite is limited by the width: 100 x 50, with the spare 50 units of height
        // split evenly above and below.
        Near(new UiRect(0, 25, 100, 50), image.GetDrawRect());
        rt.SizeDelta = new Vector2(300, 60);
        // Now the height is the limit: 60 high makes 120 wide, and (300 - 120) / 2 = 90 is left on
        // each side.
        Near(new UiRect(90, 0, 120, 60), image.GetDrawRect());
        image.PreserveAspect = false;
        Near(new UiRect(0, 0, 300, 60), image.GetDrawRect());
    }

    [Fact]
    public void StackLayoutLinesUpActiveChildrenAndClosesGaps()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas();
        RectTransform panel = UiFixture.AddRect(canvas.GameObject, "knives", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 100), pivot: Vector2.Zero);
        StackLayout stack = panel.GameObject.AddComponent<StackLayout>(s => { s.Spacing = 10; s.Padding = 20; });
        var icons = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
            icons.Add(UiFixture.AddRect(panel.GameObject, $"icon{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 80)));
        icons[1].Rotation = 25f; // rotation stays the icon's own

        canvas.CollectDrawList(new List<Graphic>()); // drawing or hit testing arranges
        // Padding gives x = 20, and the icon is centred across the stack: (100 - 80) / 2 = 10.
        Near(new UiRect(20, 10, 40, 80), icons[0].CanvasRect);
        // The turned icon's bounding box is larger than its own size, so its pivot is checked
        // instead: 20 + 40 + 10 + 20 = 90. The next icon still starts at 120, so spacing uses the
        // unrotated width of 40.
        Assert.Equal(new Vector2(90, 50), icons[1].LocalToCanvas.Translation); // its pivot
        Near(new UiRect(120, 10, 40, 80), icons[2].CanvasRect);

        icons[0].GameObject.SetActive(false);
        stack.Direction = StackDirection.BottomToTop;
        // Called directly because nothing is drawn or hit-tested after the changes above, so the
        // icons would still have their old places.
        stack.Arrange();
        Assert.Equal(new Vector2(250, 20 + 40), icons[1].LocalToCanvas.Translation);
        // The hidden icon takes no room, so this one follows directly: 20 + 80 + 10 = 110. It
        // reaches 190 in a panel 100 high, so the stack neither shrinks nor clips its children.
        Near(new UiRect(230, 110, 40, 80), icons[2].CanvasRect);
    }
}
