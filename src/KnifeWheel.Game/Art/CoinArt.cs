/*
 * Paints the coin and the obstacle in code and cuts a finished coin into two pieces. Shapes are
 * laid down back to front, so the order of the draw calls decides what stays visible. DrawCoinFace
 * scales everything from a centre and radius, while the obstacle uses fixed pixel measures.
 * CutHalves works on an already drawn coin texture; GameArt passes it the cached one. Nothing is
 * kept here, as GameArt holds the results.
 */
using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>The coin on the rim, its two halves, and the obstacle.</summary>
internal static class CoinArt
{
    /// <summary>
    /// DrawCoin's centre and radius and the crack's x values in CutHalves are literals fitted to
    /// 64, so they must change together with this size.
    /// </summary>
    public const int CoinSize = 64;
    public const int ObstacleSize = 80;

    public static Texture DrawCoin() => Draw("coin", CoinSize, CoinSize, canvas => DrawCoinFace(canvas, 32f, 32f, 30f));

    /// <summary>A gold coin with a raised rim and an embossed star; also used by the coin icon.</summary>
    public static void DrawCoinFace(SKCanvas canvas, float cx, float cy, float r)
    {
        using (var edge = Linear(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r), [Hex(0xFFE680), Hex(0xE0A020), Hex(0x9A5A08)]))
            canvas.DrawCircle(cx, cy, r, edge);
        // At r = 30 the face has radius 24, leaving a 6 px band of the edge gradient visible as
        // the rim.
        float face = r * 0.8f;
        using (var p = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.3f, [Hex(0xFFF4B0), Hex(0xFFCC33), Hex(0xD08A10)], [0f, 0.45f, 1f]))
            canvas.DrawCircle(cx, cy, face, p);
        using (var groove = Stroke(Hex(0xA86A00, 200), r * 0.06f)) canvas.DrawCircle(cx, cy, face, groove);

        using var star = Star(cx, cy, 5, r * 0.5f, r * 0.22f);
        // The dark copy is shifted by (1.2, 1.8) at r = 30, so a sliver shows below and right of
        // the bright star. Restore undoes the shift before the later shapes are drawn.
        using (var low = Fill(Hex(0xB87400, 220))) { canvas.Save(); canvas.Translate(r * 0.04f, r * 0.06f); canvas.DrawPath(star, low); canvas.Restore(); }
        using (var top = Linear(new SKPoint(cx, cy - r * 0.5f), new SKPoint(cx, cy + r * 0.5f), [Hex(0xFFF8C8), Hex(0xFFC21A)]))
            canvas.DrawPath(star, top);

        // A sharp glint sells the metal.
        using (var shine = Fill(SKColors.White.WithAlpha(0.55f)))
        {
            using var arc = new SKPath();
            // Skia measures angles clockwise from the right, so 200 to 255 degrees lies at the
            // upper left, matching the face's off-centre highlight.
            arc.AddArc(new SKRect(cx - face * 0.86f, cy - face * 0.86f, cx + face * 0.86f, cy + face * 0.86f), 200, 55);
            using var s = Stroke(SKColors.White.WithAlpha(0.75f), r * 0.09f);
            canvas.DrawPath(arc, s);
        }
        // The inset is half the stroke width, so the outline ends exactly at r: 29.25 + 0.75 = 30.
        // Below r = 20 the 1 px minimum makes it reach slightly past r.
        using (var outline = Stroke(Hex(0x6A3A00, 220), Math.Max(1f, r * 0.05f))) canvas.DrawCircle(cx, cy, r - r * 0.025f, outline);
    }

    /// <summary>Splits the coin along a jagged vertical crack; non-anti-aliased cuts so the halves tile exactly.</summary>
    public static (ArtPiece Left, ArtPiece Right) CutHalves(Texture coin)
    {
        var crack = new List<SKPoint>();
        float[] xs = [33, 29, 35, 30, 34, 31, 33];
        // Seven points run from y = -2 to y = 66 in steps of 68 / 6, so the crack passes both
        // edges of the picture.
        for (int i = 0; i < xs.Length; i++) crack.Add(new SKPoint(xs[i], -2f + i * (CoinSize + 4f) / (xs.Length - 1)));
        // The crack runs downwards, so the bottom corner must come before the top one or the
        // polygon would cross itself.
        var left = new List<SKPoint>(crack) { new(-2, CoinSize + 2), new(-2, -2) };
        var right = new List<SKPoint>(crack) { new(CoinSize + 2, CoinSize + 2), new(CoinSize + 2, -2) };
        using var image = ToImage(coin);
        using var lp = Polygon(left.ToArray());
        using var rp = Polygon(right.ToArray());
        using var edge = new SKPath();
        edge.AddPoly(crack.ToArray(), false);
        var l = WheelArt.Cut(image, coin, "coin_half_left", lp, null);
        var r = WheelArt.Cut(image, coin, "coin_half_right", rp, null);
        return (l, r);
    }

    public static Texture DrawObstacle() => Draw("obstacle", ObstacleSize, ObstacleSize, canvas =>
    {
        const float c = ObstacleSize / 2f;
        using (var glow = Radial(new SKPoint(c, c), 40f, [Hex(0xFF3020, 110), Hex(0xFF3020, 0)]))
            canvas.DrawCircle(c, c, 40f, glow);

        // Steel spikes, each lit on one flank.
        const int spikes = 10;
        for (int i = 0; i < spikes; i++)
        {
            // Spikes stand 36 degrees apart and each base spans 30, leaving 6 degrees between
            // neighbours.
            float a = i * 360f / spikes - 90f;
            var tip = Polar(c, c, 37f, a);
            var l = Polar(c, c, 19f, a - 15f);
            var r = Polar(c, c, 19f, a + 15f);
            var mid = Polar(c, c, 19f, a);
            using (var dark = Fill(Hex(0x3A4048))) { using var p = Polygon(l, tip, r); canvas.DrawPath(p, dark); }
            using (var lit = Linear(mid, tip, [Hex(0xE8EEF4), Hex(0x9AA4AE)])) { using var p = Polygon(l, tip, mid); canvas.DrawPath(p, lit); }
            using (var edge = Stroke(Hex(0x14181C, 220), 1.2f)) { using var p = Polygon(l, tip, r); canvas.DrawPath(p, edge); }
        }

        // Drawn after the spikes because its radius of 21 hides their bases at 19.
        using (var body = Radial(new SKPoint(c - 7, c - 8), 28f, [Hex(0x9AA6B2), Hex(0x4A525C), Hex(0x1C2026)]))
            canvas.DrawCircle(c, c, 21f, body);
        using (var band = Stroke(Hex(0x15181C), 2f)) canvas.DrawCircle(c, c, 21f, band);

        // A red warning eye in the middle: the one thing on the wheel not to hit.
        using (var eye = Radial(new SKPoint(c - 2, c - 2), 11f, [Hex(0xFFD0A0), Hex(0xFF3A1A), Hex(0x8A0A00)], [0f, 0.45f, 1f]))
            canvas.DrawCircle(c, c, 9.5f, eye);
        // Covers radii 9.25 to 11.75, hiding the eye's edge at 9.5.
        using (var ring = Stroke(Hex(0x20252B), 2.5f)) canvas.DrawCircle(c, c, 10.5f, ring);
        using (var shine = Fill(SKColors.White.WithAlpha(0.85f))) canvas.DrawCircle(c - 4f, c - 4f, 2.2f, shine);
        using (var bodyShine = Stroke(SKColors.White.WithAlpha(0.35f), 2f))
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(c - 17, c - 17, c + 17, c + 17), 200, 60);
            canvas.DrawPath(arc, bodyShine);
        }
    });
}
