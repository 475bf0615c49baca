/*
 * Paints the wooden wheel and cuts a finished wheel texture into nine pieces: a hub and eight
 * wedges. DrawWheel hands DrawWood to the shared Draw helper, and DrawWood layers wood, rim and
 * studs before ending with DrawHub. CutFragments works out the outlines, then passes each one to
 * Cut, which clips the picture, trims it and records the piece's offset from the wheel centre.
 * Painting and cutting share the same centre and radius, so a change to these moves both.
 */
using System.Numerics;
using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>The wooden wheel of normal levels and the pieces it breaks into.</summary>
internal static class WheelArt
{
    /// <summary>
    /// Half of this is 224, so the 218-pixel radius leaves a transparent margin of 6 pixels on each
    /// side.
    /// </summary>
    public const int Size = 448;
    public const float Radius = 218f;
    private const float C = Size / 2f;
    /// <summary>
    /// Mean radius of the hub cut. Its jitter of 4 gives 34 to 42, which stays outside the steel
    /// ring of radius 30 that DrawHub paints.
    /// </summary>
    private const float HubCut = 38f;
    private const int Wedges = 8;

    public static Texture DrawWheel() => Draw("wheel", Size, Size, DrawWood);

    private static void DrawWood(SKCanvas canvas)
    {
        // One generator feeds all the random details in sequence, so adding, removing or
        // reordering a draw changes everything painted after it.
        var rnd = new ArtRandom(7);
        float rim = Radius - 24f;

        // Warm end-grain disc, lighter at the heart.
        using (var p = Radial(new SKPoint(C, C), Radius, [Hex(0xF4BE72), Hex(0xDC9048), Hex(0xB0642A)], [0f, 0.6f, 1f]))
            canvas.DrawCircle(C, C, Radius, p);

        canvas.Save();
        // The clip keeps rings, cracks and pores off the bark rim. It lasts until the matching
        // Restore.
        using (var clip = new SKPath()) { clip.AddCircle(C, C, rim); canvas.ClipPath(clip, antialias: true); }

        // Growth rings: wobbly circles, alternating soft bands and crisp late-wood lines.
        float r = 10f;
        int ring = 0;
        // Each pass moves r out by at least 7, so the loop ends after roughly 15 to 27 rings.
        while (r < rim)
        {
            float phase1 = rnd.Range(0, 6.28f), phase2 = rnd.Range(0, 6.28f);
            // Inner rings stay nearly round and outer ones waver more: about 0.8 pixels at r = 10,
            // about 4 near the rim.
            float wobble = 0.6f + r * 0.018f;
            using var path = new SKPath();
            for (int i = 0; i <= 96; i++)
            {
                float a = i / 96f * MathF.PI * 2f;
                // The sines use whole multiples of the angle, so the last point falls on the first
                // and the ring closes without a step.
                float rr = r + wobble * (MathF.Sin(a * 3f + phase1) + 0.6f * MathF.Sin(a * 5f + phase2)) + 1.5f * MathF.Sin(a + phase1);
                var pt = new SKPoint(C + 4f + rr * MathF.Cos(a), C + 3f + rr * MathF.Sin(a));
                if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
            }
            path.Close();
            float band = rnd.Range(7f, 13f);
            using (var soft = Stroke(Hex(0x9A5222, (byte)rnd.Range(40, 80)), band * 0.55f))
                canvas.DrawPath(path, soft);
            using (var line = Stroke(Hex(0x743A14, (byte)rnd.Range(100, 170)), ring % 3 == 0 ? 2.2f : 1.3f))
                canvas.DrawPath(path, line);
            // The same random width sets the soft stroke and the gap to the next ring: a band of
            // 10 gives a 5.5-pixel stroke and a 10-pixel step.
            r += band;
            ring++;
        }

        // Drying checks: thin dark radial cracks, the classic look of a cut log.
        for (int i = 0; i < 6; i++)
        {
            // Sectors of 60 degrees with at most 20 of jitter keep the starting angles of
            // neighbouring cracks at least 20 degrees apart.
            float a = i * 60f + rnd.Range(-20, 20);
            // The longest crack ends at 90 + 90 = 180, short of the rim at 194.
            float r0 = rnd.Range(40, 90), r1 = r0 + rnd.Range(40, 90);
            using var crack = new SKPath();
            crack.MoveTo(Polar(C, C, r0, a));
            for (int s = 1; s <= 4; s++)
                crack.LineTo(Polar(C, C, r0 + (r1 - r0) * s / 4f, a + rnd.Range(-2.5f, 2.5f)));
            using var paint = Stroke(Hex(0x5A2C10, 150), 1.6f);
            canvas.DrawPath(crack, paint);
        }

        // Fine pores.
        using (var speck = Fill(Hex(0x6A3A18, 60)))
            for (int i = 0; i < 260; i++)
            {
                // The square root spreads pores evenly by area. A draw of 0.25 lands at half the
                // radius, and that inner disc holds a quarter of the area; without the root they
                // would crowd the centre.
                var pt = Polar(C, C, MathF.Sqrt(rnd.Next()) * rim, rnd.Range(0, 360));
                canvas.DrawCircle(pt, rnd.Range(0.5f, 1.3f), speck);
            }

        // Soft light from the upper left and shade towards the rim.
        using (var light = Radial(new SKPoint(C - 70, C - 80), rim * 1.3f, [SKColors.White.WithAlpha(0.22f), SKColors.White.WithAlpha(0f)]))
            canvas.DrawCircle(C, C, rim, light);
        using (var shade = Radial(new SKPoint(C, C), rim, [SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.28f)], [0f, 0.75f, 1f]))
            canvas.DrawCircle(C, C, rim, shade);
        // Dropping the clip here is what lets the rim, which lies wholly outside it, be painted.
        canvas.Restore();

        // Bark-dark rim with a bevel: lit on the top left, in shadow on the bottom right.
        using (var rimPath = new SKPath())
        {
            rimPath.AddCircle(C, C, Radius);
            rimPath.AddCircle(C, C, rim);
            // Even-odd filling leaves only the band between the two circles. The default winding
            // rule would fill the whole disc and cover the wood.
            rimPath.FillType = SKPathFillType.EvenOdd;
            using (var p = Linear(new SKPoint(C - Radius, C - Radius), new SKPoint(C + Radius, C + Radius), [Hex(0x9A5A2A), Hex(0x6E3A18), Hex(0x44200A)]))
                canvas.DrawPath(rimPath, p);
            canvas.Save();
            canvas.ClipPath(rimPath, antialias: true);
            for (int i = 0; i < 140; i++)
            {
                float a = rnd.Range(0, 360), len = rnd.Range(6, 22);
                float rr = rnd.Range(rim + 3, Radius - 3);
                using var grain = Stroke(Hex(rnd.Next() < 0.5f ? 0x2E1406u : 0xB07040u, (byte)rnd.Range(40, 110)), rnd.Range(0.8f, 1.8f));
                using var arc = new SKPath();
                // Turns a length in pixels into a sweep in degrees, 57.3 being degrees per radian:
                // 20 pixels at radius 200 is 0.1 radian, or about 5.7 degrees.
                arc.AddArc(new SKRect(C - rr, C - rr, C + rr, C + rr), a, len / rr * 57.3f);
                canvas.DrawPath(arc, grain);
            }
            canvas.Restore();
        }
        using (var inner = Stroke(Hex(0x3A1A08, 200), 3f)) canvas.DrawCircle(C, C, rim, inner);
        using (var glint = Stroke(Hex(0xFFD9A0, 110), 2f))
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(C - Radius + 6, C - Radius + 6, C + Radius - 6, C + Radius - 6), 190, 90);
            canvas.DrawPath(arc, glint);
        }

        // Brass studs around the rim.
        for (int i = 0; i < 8; i++)
        {
            // The half step of 22.5 degrees sets studs midway between the cuts, which lie near
            // multiples of 45, so each stud stays whole on one wedge.
            var pt = Polar(C, C, Radius - 12f, i * 45f + 22.5f);
            using (var sh = Fill(SKColors.Black.WithAlpha(0.45f))) canvas.DrawCircle(pt.X + 1.5f, pt.Y + 2f, 6.5f, sh);
            using (var stud = Radial(new SKPoint(pt.X - 2, pt.Y - 2), 8f, [Hex(0xFFF0B0), Hex(0xD8A040), Hex(0x7A5010)]))
                canvas.DrawCircle(pt, 6f, stud);
        }
        // Half the 3-pixel stroke lies outside 216.5, so its outer edge meets Radius exactly.
        using (var outline = Stroke(Hex(0x241004, 230), 3f)) canvas.DrawCircle(C, C, Radius - 1.5f, outline);

        DrawHub(canvas);
    }

    private static void DrawHub(SKCanvas canvas)
    {
        using (var sh = Blurred(SKColors.Black.WithAlpha(0.5f), 4f)) canvas.DrawCircle(C + 2, C + 4, 31f, sh);
        using (var ring = Linear(new SKPoint(C - 30, C - 30), new SKPoint(C + 30, C + 30), [Hex(0xE8ECF0), Hex(0x8A949E), Hex(0x3C444C)]))
            canvas.DrawCircle(C, C, 30f, ring);
        // This gradient runs opposite to the ring's, which makes the face look sunken.
        using (var face = Linear(new SKPoint(C + 22, C + 22), new SKPoint(C - 22, C - 22), [Hex(0xDCE2E8), Hex(0x7C8690), Hex(0x4A525A)]))
            canvas.DrawCircle(C, C, 23f, face);
        using var hex = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            var p = Polar(C, C, 11f, i * 60f + 30f);
            if (i == 0) hex.MoveTo(p); else hex.LineTo(p);
        }
        hex.Close();
        using (var bolt = Linear(new SKPoint(C - 10, C - 10), new SKPoint(C + 10, C + 10), [Hex(0xF4F6F8), Hex(0x6A747E)]))
            canvas.DrawPath(hex, bolt);
        using (var edge = Stroke(Hex(0x20262C, 200), 1.5f)) { canvas.DrawPath(hex, edge); canvas.DrawCircle(C, C, 30f, edge); }
        using (var shine = Fill(SKColors.White.WithAlpha(0.8f))) canvas.DrawCircle(C - 12, C - 13, 3f, shine);
    }

    /// <summary>Cuts the wheel into a hub and jagged wedges. The cuts are not anti-aliased, so neighbouring
    /// pieces share every edge pixel-exactly and together give back the wheel picture.</summary>
    public static IReadOnlyList<ArtPiece> CutFragments(Texture wheel)
    {
        var rnd = new ArtRandom(31);
        // Three vertices per wedge, 15 degrees apart; every third one starts a cut.
        const int hubVertices = Wedges * 3;
        var hub = new SKPoint[hubVertices];
        for (int i = 0; i < hubVertices; i++)
            hub[i] = Polar(C, C, HubCut + rnd.Range(-4f, 4f), i * 360f / hubVertices);

        // Each cut leaves a hub vertex and zigzags out past the rim.
        var cuts = new List<SKPoint>[Wedges];
        for (int k = 0; k < Wedges; k++)
        {
            float baseAngle = k * 360f / Wedges;
            var cut = new List<SKPoint> { hub[k * 3] };
            const int steps = 7;
            for (int s = 1; s <= steps; s++)
            {
                // Radii run evenly from the hub to 238 at the last step, 20 pixels beyond the
                // wood, so the cut passes right through the rim.
                float rr = HubCut + (Radius + 20f - HubCut) * s / steps;
                float jag = s == steps ? 0f : rnd.Range(-9f, 9f) * (s % 2 == 0 ? 1f : -1f);
                // Dividing by the radius keeps the sideways jag similar in pixels: 9 becomes about
                // 8 degrees at the first step but 2.6 near the rim. Neighbouring cuts are 45
                // degrees apart and so cannot cross.
                cut.Add(Polar(C, C, rr, baseAngle + jag * 60f / rr + rnd.Range(-3f, 3f)));
            }
            cuts[k] = cut;
        }

        var pieces = new List<ArtPiece>();
        using var image = ToImage(wheel);
        using (var hubPath = Polygon(hub))
            pieces.Add(Cut(image, wheel, "wheel_fragment_0", hubPath, null));

        for (int k = 0; k < Wedges; k++)
        {
            var a = cuts[k];
            // The last wedge wraps round to cut 0. Neighbours reuse the very same points, which is
            // what makes their shared edge match.
            var b = cuts[(k + 1) % Wedges];
            var outline = new List<SKPoint>(a);
            // Far outside the wheel the wedge closes along an arc.
            float a0 = Angle(a[^1]), a1 = Angle(b[^1]);
            // Keeps the arc running forwards across zero: from 315 to 2 becomes 315 to 362.
            if (a1 <= a0) a1 += 360f;
            for (int s = 1; s < 6; s++) outline.Add(Polar(C, C, Radius + 60f, a0 + (a1 - a0) * s / 6f));
            for (int i = b.Count - 1; i >= 0; i--) outline.Add(b[i]);
            // Returns along the hub through the two vertices between the cuts. For k = 0 the
            // outline arrives at vertex 3, adds 2 and 1, and closes on 0.
            for (int i = 3 * (k + 1) - 1; i > 3 * k; i--) outline.Add(hub[i % hubVertices]);
            using var path = Polygon(outline.ToArray());
            // Only the two side cuts are passed as fresh edges, as open lines, so neither the hub
            // side nor the outer arc is paled.
            using var cutLines = new SKPath();
            cutLines.AddPoly(a.ToArray(), false);
            cutLines.AddPoly(b.ToArray(), false);
            pieces.Add(Cut(image, wheel, $"wheel_fragment_{k + 1}", path, cutLines));
        }
        return pieces;
    }

    /// <summary>
    /// Direction from the wheel centre in degrees, from 0 up to 360, growing clockwise on screen
    /// because y points down.
    /// </summary>
    private static float Angle(SKPoint p)
    {
        float a = MathF.Atan2(p.Y - C, p.X - C) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>One piece: the wheel clipped to the path, in a texture just big enough for its opaque part.</summary>
    internal static ArtPiece Cut(SKImage image, Texture source, string name, SKPath path, SKPath? freshEdges)
    {
        var b = path.Bounds;
        // Adds a pixel of margin but stays inside the source, since wedge outlines reach radius
        // 278, well past the picture.
        int x0 = Math.Max(0, (int)MathF.Floor(b.Left) - 1), y0 = Math.Max(0, (int)MathF.Floor(b.Top) - 1);
        int x1 = Math.Min(source.Width, (int)MathF.Ceiling(b.Right) + 1), y1 = Math.Min(source.Height, (int)MathF.Ceiling(b.Bottom) + 1);
        using var full = DrawBitmap(x1 - x0, y1 - y0, canvas =>
        {
            // After this shift the path, image and fresh edges can all be drawn in source
            // coordinates.
            canvas.Translate(-x0, -y0);
            canvas.ClipPath(path, antialias: false);
            canvas.DrawImage(image, 0, 0);
            if (freshEdges != null)
            {
                // Freshly split wood is paler than the weathered face.
                using var pale = Stroke(Hex(0xFFE2B0, 120), 3f);
                // Tints only pixels that are already there, so the stroke cannot add opaque pixels
                // beyond the rim and upset the trimming.
                pale.BlendMode = SKBlendMode.SrcATop;
                canvas.DrawPath(freshEdges, pale);
            }
        });
        // Trim to the opaque pixels so the piece's centre is the centre of what is seen.
        var (tx0, ty0, tx1, ty1) = OpaqueBounds(full);
        using var trimmed = new SKBitmap(Info(tx1 - tx0, ty1 - ty0));
        full.ExtractSubset(trimmed, new SKRectI(tx0, ty0, tx1, ty1));
        // ExtractSubset shares the larger bitmap's pixels and row stride; the copy has pixels of
        // its own without that stride.
        using var copy = trimmed.Copy();
        var texture = ToTexture(name, copy);
        int px = x0 + tx0, py = y0 + ty0;
        var centre = new Vector2(px + texture.Width / 2f, py + texture.Height / 2f);
        // Image y grows downwards and the offset's y upwards, hence the minus sign: a centre at y
        // = 124 in a 448-pixel source lies +100 pixels up before scaling.
        var offset = new Vector2((centre.X - source.Width / 2f) / GameArt.PixelsPerUnit, -(centre.Y - source.Height / 2f) / GameArt.PixelsPerUnit);
        return new ArtPiece(ArtCanvas.Sprite(texture), offset);
    }

    /// <summary>
    /// Right and bottom are exclusive, so width is X1 - X0. Any non-zero alpha counts, read as the
    /// fourth byte of each pixel.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) OpaqueBounds(SKBitmap bitmap)
    {
        var span = bitmap.GetPixelSpan();
        int w = bitmap.Width, h = bitmap.Height, rb = bitmap.RowBytes;
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (span[y * rb + x * 4 + 3] != 0)
                {
                    if (x < x0) x0 = x;
                    if (x >= x1) x1 = x + 1;
                    if (y < y0) y0 = y;
                    if (y >= y1) y1 = y + 1;
                }
        // A fully transparent bitmap yields one pixel, so the caller never makes an empty texture.
        return x1 > x0 ? (x0, y0, x1, y1) : (0, 0, 1, 1);
    }
}
