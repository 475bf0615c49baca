/*
 * Paints the boss wheels and their explosion shards from code, as textures whose pixels are made
 * on first read. A one-based boss number selects both a drawing method and a palette entry, so the
 * two tables must keep the same order. DrawBoss clips to the wheel's circle, lets the selected
 * method paint its layers from back to front, then adds the common light, shade and outline. The
 * drawing methods share small helpers for discs, noise, rings, rivets, blobs and cracks, which
 * work around the centre C unless told otherwise. Each picture seeds its own generator, so adding,
 * removing or reordering a random draw changes everything painted after it in that picture.
 */
using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>The twenty boss wheels and the explosion particle of each. All share the round silhouette
/// and the same light from the upper left, so they read as one family.</summary>
internal static class BossArt
{
    public const int Size = 448;
    /// <summary>
    /// The centre is at 224, so a radius of 220 leaves a 4 pixel transparent margin for the
    /// smoothed edge.
    /// </summary>
    public const float Radius = 220f;
    private const float C = Size / 2f;
    private const float R = Radius;
    public const int ParticleSize = 64;

    /// <summary>Three colours per boss (main, deep, bright) used for the explosion shards.</summary>
    private static readonly (uint Main, uint Deep, uint Bright)[] Palettes =
    [
        (0x8A8C90, 0x4A4C50, 0xC8CACC), // 1 stone
        (0x8AD8FF, 0x2A78C0, 0xF0FCFF), // 2 ice
        (0xFF6A10, 0x3A1008, 0xFFE060), // 3 lava
        (0x9AA8B8, 0x3A4656, 0xF0F4F8), // 4 steel shield
        (0x8A5A30, 0x3A2410, 0x6A9A3A), // 5 tree stump
        (0xFFD040, 0xC08A10, 0xFFF0A0), // 6 cheese
        (0xD83A1A, 0xE8B060, 0xFFE080), // 7 pizza
        (0x2A7AD8, 0x2A9A4A, 0xE0F4FF), // 8 planet
        (0xF0F0F0, 0x2A9AC8, 0xC02020), // 9 eye
        (0xC88A40, 0x5A3A18, 0xFFD890), // 10 gear
        (0xF4ECD8, 0xB08840, 0x3A3030), // 11 clock
        (0xE02828, 0xF4F4F4, 0xFFD040), // 12 target board
        (0xFF88C0, 0xC88848, 0xFFF0A0), // 13 donut
        (0xFF9A10, 0xFFD080, 0xFFF4D0), // 14 orange
        (0xF0384A, 0x2A8A3A, 0x1A1A1A), // 15 watermelon
        (0xFFB020, 0xFF4A10, 0xFFF4B0), // 16 sun
        (0xC8C8C0, 0x6A6A68, 0xF4F4EC), // 17 moon
        (0xD89A50, 0x4A2A14, 0xF4D0A0), // 18 cookie
        (0x202024, 0xE03040, 0x8A8A90), // 19 vinyl
        (0x7A20D0, 0x1A0630, 0xFF60F0), // 20 rune seal
    ];

    /// <summary>
    /// Index runs from 1 to 20. A number outside that range throws only when the pixels are first
    /// read, because the drawing is deferred.
    /// </summary>
    public static Texture DrawBoss(int index) => Draw($"boss_{index}", Size, Size, canvas =>
    {
        using (var clip = new SKPath())
        {
            clip.AddCircle(C, C, R);
            // Save pairs with the Restore below, which lifts the circular clip again before the
            // outline is drawn.
            canvas.Save();
            canvas.ClipPath(clip, antialias: true);
            var rnd = new ArtRandom((ulong)(1000 + index));
            // The method may paint past the rim, since the clip trims it. The light and shade
            // follow so that they fall over its whole picture.
            Bosses[index - 1](canvas, rnd);
            // Shared sphere-ish light so every boss sits in the same world.
            using (var light = Radial(new SKPoint(C - 80, C - 90), R * 1.4f, [SKColors.White.WithAlpha(0.16f), SKColors.White.WithAlpha(0f)]))
                canvas.DrawCircle(C, C, R, light);
            // Clear out to 0.72 of the radius, about 158, then darkening to 30% black at the rim.
            using (var shade = Radial(new SKPoint(C, C), R, [SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.3f)], [0f, 0.72f, 1f]))
                canvas.DrawCircle(C, C, R, shade);
            canvas.Restore();
        }
        var deep = Hex(Palettes[index - 1].Deep);
        // A 3 wide stroke centred at 218.5 covers 217 to 220, hiding the clipped edge. Mixing 0.6
        // towards black leaves 40% of each channel: stone's 0x4A (74) becomes 29.
        using (var outline = Stroke(Mix(deep, SKColors.Black, 0.6f).WithAlpha(0.95f), 3f)) canvas.DrawCircle(C, C, R - 1.5f, outline);
    });

    /// <summary>A jagged shard in the boss's colours, lit on one side, with a faint glow.</summary>
    public static Texture DrawParticle(int index) => Draw($"boss_particle_{index}", ParticleSize, ParticleSize, canvas =>
    {
        var (main, deep, bright) = Palettes[index - 1];
        // Seeds from 5001 to 5020 stay apart from the 1001 to 1020 used for the wheels.
        var rnd = new ArtRandom((ulong)(5000 + index));
        // Lower-case c is the particle's centre, 32; the class constant C, 224, would lie outside
        // this small canvas.
        const float c = ParticleSize / 2f;
        using (var glow = Radial(new SKPoint(c, c), 30f, [Hex(bright, 90), Hex(bright, 0)])) canvas.DrawCircle(c, c, 30f, glow);
        var pts = new SKPoint[7];
        // Seven corners stand about 51 degrees apart. A jitter of 15 either way is less than half
        // that gap, so the corners keep their order and the outline does not cross itself. Radii
        // up to 24 keep the shard inside the half-size of 32.
        for (int i = 0; i < pts.Length; i++) pts[i] = Polar(c, c, rnd.Range(13f, 24f), i * 360f / pts.Length + rnd.Range(-15f, 15f));
        using var shard = Polygon(pts);
        using (var fill = Linear(new SKPoint(c - 20, c - 20), new SKPoint(c + 20, c + 20), [Hex(bright), Hex(main), Hex(deep)], [0f, 0.45f, 1f]))
            canvas.DrawPath(shard, fill);
        // One bright line from a corner to the middle suggests a fold between two faces; the dark
        // edge comes after and covers its outer end.
        using (var facet = Stroke(Hex(bright, 150), 1.5f)) canvas.DrawLine(pts[0], new SKPoint(c, c), facet);
        using (var edge = Stroke(Mix(Hex(deep), SKColors.Black, 0.5f), 1.5f)) canvas.DrawPath(shard, edge);
    });

    /// <summary>
    /// The generator arrives as a copy, so a drawing method cannot disturb the one in DrawBoss. A
    /// method that draws no random numbers still takes it, to fit the table.
    /// </summary>
    private delegate void BossDraw(SKCanvas canvas, ArtRandom rnd);

    /// <summary>
    /// Position decides the boss number: the entry at position 0 is boss 1. Insert or move an entry
    /// only together with its row in Palettes, or the shards take another boss's colours.
    /// </summary>
    private static readonly BossDraw[] Bosses =
    [
        Stone, Ice, Lava, Shield, Stump, Cheese, Pizza, Planet, Eye, Gear,
        Clock, TargetBoard, Donut, Orange, Watermelon, Sun, Moon, Cookie, Vinyl, RuneSeal,
    ];

    // ---- helpers -------------------------------------------------------------------------------

    private static void Disc(SKCanvas canvas, params uint[] colors)
    {
        // Colours run evenly from the lit spot at the upper left to the last one at radius 253.
        // The upper left rim is only 170 from that spot, so it stays lighter than the lower right
        // rim, which is 270 away.
        var cs = colors.Select(c => Hex(c)).ToArray();
        using var p = Radial(new SKPoint(C - 30, C - 40), R * 1.15f, cs);
        canvas.DrawCircle(C, C, R, p);
    }

    /// <summary>Fractal noise tinted to one colour, for stone, rind and crust textures.</summary>
    private static void Noise(SKCanvas canvas, float frequency, int octaves, float seed, SKColor color, float strength, float cx = C, float cy = C, float r = R)
    {
        // The pattern depends only on frequency, octaves and seed, so it is the same on each run.
        // A higher frequency gives finer grain.
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(frequency, frequency, octaves, seed);
        // Each row makes one output channel: four factors for the source's red, green, blue and
        // alpha, then a constant. The first three rows ignore the source and give the flat tint;
        // the last turns the noise's red into opacity. With strength 0.6, red 0.6 gives 0.6 * 1.5
        // - 0.66 = 0.24, and red below 0.44 gives nothing, which leaves patches instead of an even
        // film. The tint's own alpha is not used.
        float[] m =
        [
            0, 0, 0, 0, color.Red / 255f,
            0, 0, 0, 0, color.Green / 255f,
            0, 0, 0, 0, color.Blue / 255f,
            strength * 2.5f, 0, 0, 0, -strength * 1.1f,
        ];
        using var filter = SKColorFilter.CreateColorMatrix(m);
        using var paint = new SKPaint { IsAntialias = true, Shader = noise, ColorFilter = filter };
        canvas.DrawCircle(cx, cy, r, paint);
    }

    /// <summary>
    /// The stroke is centred on the radius, so radius 150 with width 26 covers 137 to 163.
    /// </summary>
    private static void Ring(SKCanvas canvas, float radius, float width, SKColor color)
    {
        using var p = Stroke(color, width);
        canvas.DrawCircle(C, C, radius, p);
    }

    /// <summary>
    /// The first colour lies at the upper left and the second at the lower right. Light before dark
    /// looks raised under the common light; dark before light looks sunken, as for the inner edge
    /// in Shield.
    /// </summary>
    private static void Bevel(SKCanvas canvas, float radius, float width, uint lit, uint dark)
    {
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            Shader = SKShader.CreateLinearGradient(new SKPoint(C - radius, C - radius), new SKPoint(C + radius, C + radius), [Hex(lit), Hex(dark)], null, SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(C, C, radius, p);
    }

    /// <summary>
    /// Spaces the heads evenly from the start angle, so 24 of them stand 15 degrees apart. Each
    /// shadow is drawn before its own head, shifted to the lower right, and the highlight sits to
    /// the upper left.
    /// </summary>
    private static void Rivets(SKCanvas canvas, int count, float radius, float size, uint color, float start = 0f)
    {
        for (int i = 0; i < count; i++)
        {
            var pt = Polar(C, C, radius, start + i * 360f / count);
            using (var sh = Fill(SKColors.Black.WithAlpha(0.4f))) canvas.DrawCircle(pt.X + 1.5f, pt.Y + 2f, size, sh);
            using var p = Radial(new SKPoint(pt.X - size * 0.4f, pt.Y - size * 0.4f), size * 1.4f, [SKColors.White, Hex(color), Mix(Hex(color), SKColors.Black, 0.6f)]);
            canvas.DrawCircle(pt, size, p);
        }
    }

    /// <summary>
    /// Builds a soft closed outline; the caller disposes the path. Rough is a fraction of the
    /// radius: r 20 with rough 0.4 puts the control points between 12 and 28 from the centre. One
    /// random number is used per point, even when rough is 0.
    /// </summary>
    private static SKPath Blob(ref ArtRandom rnd, float cx, float cy, float r, float rough, int points = 12)
    {
        var path = new SKPath();
        var pts = new SKPoint[points];
        for (int i = 0; i < points; i++) pts[i] = Polar(cx, cy, r * (1f + rnd.Range(-rough, rough)), i * 360f / points);
        // The random points only steer the curves, which join at the midpoints between neighbours.
        // There both curves run along the same line, so no corner shows, and starting at the
        // midpoint of the last and first points closes the loop just as smoothly.
        path.MoveTo(Mid(pts[^1], pts[0]));
        for (int i = 0; i < points; i++) path.QuadTo(pts[i], Mid(pts[i], pts[(i + 1) % points]));
        path.Close();
        return path;
    }

    private static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);

    /// <summary>
    /// Walks six short steps, turning up to 28 degrees at each, so the line wanders off its first
    /// heading. Side cracks are drawn by recursion at 45% of the length, and depth limits the
    /// generations: a 120 long crack with depth 2 can have branches of 54, and those can have
    /// branches of about 24.
    /// </summary>
    private static void Crack(SKCanvas canvas, ref ArtRandom rnd, SKPoint from, float angle, float length, SKPaint paint, int depth = 2)
    {
        var p = from;
        using var path = new SKPath();
        path.MoveTo(p);
        int steps = 6;
        for (int i = 0; i < steps; i++)
        {
            angle += rnd.Range(-28f, 28f);
            p = Polar(p.X, p.Y, length / steps, angle);
            path.LineTo(p);
            // At depth 0 the test stops before Next, so an unbranched crack uses only its six
            // turning numbers. The ref lets each branch move the common sequence on.
            if (depth > 0 && rnd.Next() < 0.25f) Crack(canvas, ref rnd, p, angle + rnd.Range(-70f, 70f), length * 0.45f, paint, depth - 1);
        }
        canvas.DrawPath(path, paint);
    }

    // ---- the bosses ----------------------------------------------------------------------------

    private static void Stone(SKCanvas canvas, ArtRandom rnd)
    {
        Disc(canvas, 0xA8AAAE, 0x86888C, 0x5A5C60);
        // Coarse dark blotches first, then a finer pale grain over them.
        Noise(canvas, 0.03f, 4, 3, Hex(0x2A2C30), 0.6f);
        Noise(canvas, 0.12f, 2, 9, Hex(0xE0E2E4), 0.35f);
        using var crack = Stroke(Hex(0x2A2A2E, 200), 2.2f);
        // Cracks start on the rim and head inward, since 180 degrees is added to the heading. Only
        // the start is shifted, by up to 30 degrees, so they pass beside the centre instead of all
        // meeting there.
        for (int i = 0; i < 5; i++) Crack(canvas, ref rnd, Polar(C, C, R, i * 72f + rnd.Range(0, 30)), i * 72f + 180f, 120f, crack);
        // Carved runic band.
        Ring(canvas, 150f, 26f, Hex(0x4A4C50, 120));
        // The two thin rings sit on the band's edges, 150 - 13 and 150 + 13. Dark inside and light
        // outside make it look cut in.
        Ring(canvas, 137f, 2f, Hex(0x2A2C30, 200));
        Ring(canvas, 163f, 2f, Hex(0xD0D2D4, 120));
        using var rune = Stroke(Hex(0x26282C, 220), 3f);
        for (int i = 0; i < 12; i++)
        {
            // Twelve chevrons, 30 degrees apart, run from 142 out to 158 and back, which keeps
            // them within the band.
            var a = i * 30f;
            var p0 = Polar(C, C, 142f, a); var p1 = Polar(C, C, 158f, a + 4f); var p2 = Polar(C, C, 142f, a + 8f);
            canvas.DrawLine(p0, p1, rune); canvas.DrawLine(p1, p2, rune);
        }
        using var moss = Fill(Hex(0x5A8A3A, 150));
        for (int i = 0; i < 4; i++) { using var b = Blob(ref rnd, C + rnd.Range(-150, 150), C + rnd.Range(-150, 150), rnd.Range(14, 26), 0.4f); canvas.DrawPath(b, moss); }
        using (var core = Radial(new SKPoint(C - 10, C - 10), 60, [Hex(0xB8BABE), Hex(0x5A5C60)])) canvas.DrawCircle(C, C, 48, core);
        Ring(canvas, 48, 3, Hex(0x2A2C30));
    }

    private static void Ice(SKCanvas canvas, ArtRandom rnd)
    {
        Disc(canvas, 0xEAFAFF, 0x9ADAF8, 0x3A8ACC);
        // Shattered facets: triangles from a jittered fan, each a slightly different blue.
        var pts = new List<SKPoint>();
        // Rings of 6, 12, 18 and 24 points give 60 in all, at radii near 58, 116, 174 and 232. The
        // last ring lies beyond the rim even with its jitter, so the facets reach the edge.
        for (int ring = 1; ring <= 4; ring++)
            for (int i = 0; i < ring * 6; i++) pts.Add(Polar(C, C, ring * 58f + rnd.Range(-10, 10), i * 360f / (ring * 6) + rnd.Range(-8, 8)));
        var centre = new SKPoint(C, C);
        for (int i = 0; i < pts.Count; i++)
        {
            // Neighbours are taken from the flat list, so a ring's last point is joined to the
            // first point of the next ring, and the final point to the very first.
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            // Every third facet runs to the centre as a long splinter; the others reach one ring
            // spacing inward. Max stops at the centre, because an inner point jittered to 50 would
            // otherwise give -8 and land on the opposite side.
            var anchor = i % 3 == 0 ? centre : Polar(C, C, MathF.Max(0, Dist(a) - 58f), Angle(a));
            using var tri = Polygon(a, b, anchor);
            // The facets overlap, so these faint whites add up to uneven tones of blue.
            using var f = Fill(SKColors.White.WithAlpha(rnd.Range(0.02f, 0.22f)));
            canvas.DrawPath(tri, f);
        }
        using var line = Stroke(SKColors.White.WithAlpha(0.6f), 1.5f);
        foreach (var p in pts) canvas.DrawLine(Polar(C, C, MathF.Max(0, Dist(p) - 58f), Angle(p) + rnd.Range(-6, 6)), p, line);
        // Snowflake emblem.
        using var flake = Stroke(SKColors.White.WithAlpha(0.9f), 5f);
        // Six arms 60 degrees apart, the first pointing up. Each has two barbs, branching off at
        // 45 of its 70 length.
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f - 90f;
            canvas.DrawLine(new SKPoint(C, C), Polar(C, C, 70, a), flake);
            var m = Polar(C, C, 45, a);
            canvas.DrawLine(m, Polar(m.X, m.Y, 18, a - 45), flake);
            canvas.DrawLine(m, Polar(m.X, m.Y, 18, a + 45), flake);
        }
        // Frost begins at 0.8 of the radius, which is 176, and reaches half-opaque white at the
        // rim.
        using (var frost = Radial(new SKPoint(C, C), R, [SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0.5f)], [0f, 0.8f, 1f]))
            canvas.DrawCircle(C, C, R, frost);
        using var sparkle = Fill(SKColors.White);
        for (int i = 0; i < 8; i++) { var p = Polar(C, C, rnd.Range(40, 200), rnd.Range(0, 360)); using var s = Star(p.X, p.Y, 4, 7, 1.5f); canvas.DrawPath(s, sparkle); }
    }

    /// <summary>
    /// Dist and Angle undo Polar around the wheel's centre: Polar(C, C, Dist(p), Angle(p)) gives p
    /// back. That lets Ice move a point inward along its own radius.
    /// </summary>
    private static float Dist(SKPoint p) => MathF.Sqrt((p.X - C) * (p.X - C) + (p.Y - C) * (p.Y - C));
    private static float Angle(SKPoint p) => MathF.Atan2(p.Y - C, p.X - C) * 180f / MathF.PI;

    private static void Lava(SKCanvas canvas, ArtRandom rnd)
    {
        // The bright base is painted first; what stays visible between the plates is the molten
        // rock.
        using (var glow = Radial(new SKPoint(C, C), R, [Hex(0xFFE060), Hex(0xFF6A10), Hex(0xB01A04)])) canvas.DrawCircle(C, C, R, glow);
        // Cooled basalt plates floating on the glow.
        for (int i = 0; i < 26; i++)
        {
            // The first plate covers the centre. The others cycle through nine distances while
            // turning 137.5 degrees each time, which keeps them from lining up in spokes. Plate
            // 10, for example, lies near 40 + 22 = 62 at 1375 degrees, the same direction as 295.
            float rr = i == 0 ? 0 : 40f + (i % 9) * 22f + rnd.Range(-6, 6);
            var p = Polar(C, C, rr, i * 137.5f);
            using var plate = Blob(ref rnd, p.X, p.Y, rnd.Range(34, 52), 0.28f, 9);
            using (var dark = Radial(new SKPoint(p.X - 12, p.Y - 12), 60, [Hex(0x5A3028), Hex(0x2A1410), Hex(0x160A08)])) canvas.DrawPath(plate, dark);
            // A blurred orange stroke over the plate's edge makes the rock look lit from the gap
            // beside it.
            using var rimGlow = Stroke(Hex(0xFF8A20, 180), 2.5f);
            rimGlow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            canvas.DrawPath(plate, rimGlow);
        }
        Noise(canvas, 0.08f, 2, 4, Hex(0x000000), 0.25f);
        using var ember = Fill(Hex(0xFFE080));
        for (int i = 0; i < 20; i++) canvas.DrawCircle(Polar(C, C, rnd.Range(0, 210), rnd.Range(0, 360)), rnd.Range(1, 2.5f), ember);
    }

    private static void Shield(SKCanvas canvas, ArtRandom rnd)
    {
        // The first and last colours match; otherwise a hard seam would show where the sweep
        // begins and ends.
        using (var steel = SKShader.CreateSweepGradient(new SKPoint(C, C), [Hex(0xB8C4D0), Hex(0x5A6676), Hex(0xE8EEF4), Hex(0x6A7686), Hex(0xC8D2DC), Hex(0x5A6676), Hex(0xB8C4D0)]))
        using (var p = new SKPaint { IsAntialias = true, Shader = steel }) canvas.DrawCircle(C, C, R, p);
        // Centred at 208 and 22 wide, the raised rim covers 197 to 219; the thin dark ring at 196
        // separates it from the plate.
        Bevel(canvas, R - 12, 22, 0xF0F4F8, 0x2A3440);
        Ring(canvas, R - 24, 2, Hex(0x1A222C, 200));
        using (var inner = Radial(new SKPoint(C - 40, C - 40), 200, [Hex(0x8A98AA), Hex(0x3A4656)])) canvas.DrawCircle(C, C, 150, inner);
        Bevel(canvas, 150, 6, 0x1A222C, 0xE0E8F0);
        // Red cross emblem with a gold trim.
        using var cross = new SKPath();
        cross.AddRect(new SKRect(C - 24, C - 130, C + 24, C + 130));
        cross.AddRect(new SKRect(C - 130, C - 24, C + 130, C + 24));
        using var clip = new SKPath(); clip.AddCircle(C, C, 146);
        // The bars' corners lie about 132 from the centre, within the 146 circle, so nothing is
        // cut away. The operation does merge the two bars into one outline, which keeps the gold
        // trim from crossing the middle. If it fails and returns null, an empty path draws no
        // emblem.
        using var emblem = cross.Op(clip, SKPathOp.Intersect) ?? new SKPath();
        using (var red = Linear(new SKPoint(C, C - 130), new SKPoint(C, C + 130), [Hex(0xE84040), Hex(0x8A1010)])) canvas.DrawPath(emblem, red);
        using (var gold = Stroke(Hex(0xE8C050), 3)) canvas.DrawPath(emblem, gold);
        // Sixteen rivets stand 22.5 degrees apart; starting at half a step keeps them off the
        // lines of the cross's arms. Radius 208 is the middle of the rim.
        Rivets(canvas, 16, R - 12, 5.5f, 0xC8D0D8, 11.25f);
        using (var dome = Radial(new SKPoint(C - 12, C - 14), 50, [Hex(0xFFFFFF), Hex(0xB0BCC8), Hex(0x3A4656)])) canvas.DrawCircle(C, C, 36, dome);
        Ring(canvas, 36, 3, Hex(0x1A222C));
        using var scratch = Stroke(SKColors.White.WithAlpha(0.25f), 1);
        for (int i = 0; i < 14; i++) { var p = Polar(C, C, rnd.Range(60, 190), rnd.Range(0, 360)); canvas.DrawLine(p, new SKPoint(p.X + rnd.Range(-20, 20), p.Y + rnd.Range(-10, 10)), scratch); }
    }

    private static void Stump(SKCanvas canvas, ArtRandom rnd)
    {
        // Rough bark outside, pale sapwood, dark heartwood rings.
        using (var bark = Fill(Hex(0x4A2C16))) canvas.DrawCircle(C, C, R, bark);
        // Ninety strokes at 4 degree steps circle the rim, with colour, width and length drawn at
        // random. Their inner ends reach up to 30 in, and the wood painted next covers whatever
        // passes under its edge.
        for (int i = 0; i < 90; i++)
        {
            float a = i * 4f + rnd.Range(-2, 2);
            using var ridge = Stroke(rnd.Next() < 0.5f ? Hex(0x2A180A) : Hex(0x6A4426), rnd.Range(2, 5));
            canvas.DrawLine(Polar(C, C, R - 2, a), Polar(C, C, R - rnd.Range(18, 30), a + rnd.Range(-3, 3)), ridge);
        }
        using (var wood = Radial(new SKPoint(C + 10, C + 6), 195, [Hex(0xE8C48A), Hex(0xD8A868), Hex(0xB88048)])) { using var b = Blob(ref rnd, C, C, 192, 0.03f, 20); canvas.DrawPath(b, wood); }
        // The step is drawn anew after each ring, so both the spacing and the number of rings come
        // from the seed.
        for (float r = 12; r < 185; r += rnd.Range(9, 16))
        {
            // The ring's centre slides back as it grows: at r 12 it is about 9 right of the
            // middle, at r 180 only 1. The inner rings thus gather round an off-centre heart while
            // the outer ones stay within the wood.
            using var ring = Blob(ref rnd, C + 10 - r * 0.05f, C + 6 - r * 0.03f, r, 0.05f, 14);
            using var p = Stroke(Hex(0x8A5428, (byte)rnd.Range(90, 170)), rnd.Range(1.2f, 3f));
            canvas.DrawPath(ring, p);
        }
        // The split starts at the heart of the rings, and depth 1 allows it one generation of side
        // cracks.
        using (var split = Stroke(Hex(0x3A1E0A, 220), 3f)) Crack(canvas, ref rnd, new SKPoint(C + 10, C + 6), -60f, 150f, split, 1);
        using var moss = Fill(Hex(0x5A9A30, 210));
        using var mossDark = Fill(Hex(0x3A6A1A, 200));
        for (int i = 0; i < 7; i++)
        {
            // Seven tufts from 110 to 194 degrees, which is the lower left part of the bark, in
            // two alternating greens.
            var p = Polar(C, C, R - 10, 110f + i * 14f + rnd.Range(-5, 5));
            using var b = Blob(ref rnd, p.X, p.Y, rnd.Range(12, 22), 0.35f, 8);
            canvas.DrawPath(b, i % 2 == 0 ? moss : mossDark);
        }
        // A little mushroom for character.
        var m = Polar(C, C, R - 34, 140f);
        // The stem comes before the cap, which hides its upper end; the spots come last.
        using (var stem = Fill(Hex(0xF4ECD8))) canvas.DrawRoundRect(new SKRoundRect(new SKRect(m.X - 4, m.Y - 6, m.X + 4, m.Y + 10), 3), stem);
        using (var cap = Radial(new SKPoint(m.X - 3, m.Y - 10), 16, [Hex(0xFF7A5A), Hex(0xC82A1A)])) canvas.DrawOval(new SKRect(m.X - 14, m.Y - 16, m.X + 14, m.Y - 2), cap);
        using (var dot = Fill(SKColors.White)) { canvas.DrawCircle(m.X - 5, m.Y - 11, 2.2f, dot); canvas.DrawCircle(m.X + 5, m.Y - 8, 1.8f, dot); }
    }

    private static void Cheese(SKCanvas canvas, ArtRandom rnd)
    {
        using (var rind = Fill(Hex(0xE8A820))) canvas.DrawCircle(C, C, R, rind);
        // Stopping 16 short of the rim leaves the rind showing as a band from 204 to 220.
        using (var body = Radial(new SKPoint(C - 40, C - 50), 230, [Hex(0xFFF0A0), Hex(0xFFD850), Hex(0xF0B830)])) canvas.DrawCircle(C, C, R - 16, body);
        Noise(canvas, 0.05f, 3, 6, Hex(0xC08010), 0.22f, C, C, R - 16);
        for (int i = 0; i < 22; i++)
        {
            // The square root spreads the holes evenly over the area; without it they would crowd
            // the centre. The greatest distance, 180, plus the largest hole, 24, is 204, just the
            // edge of the body.
            var p = Polar(C, C, MathF.Sqrt(rnd.Next()) * 180f, rnd.Range(0, 360));
            float r = rnd.Range(8, 24);
            using var hole = Radial(new SKPoint(p.X + r * 0.3f, p.Y + r * 0.35f), r, [Hex(0xD89820), Hex(0xC08010)]);
            canvas.DrawCircle(p, r, hole);
            using var lip = Stroke(Hex(0xFFF6C8, 200), 2f);
            // The arc runs from 20 to 160 degrees, the lower edge of the hole, where light from
            // above would strike.
            using var arc = new SKPath(); arc.AddArc(new SKRect(p.X - r, p.Y - r, p.X + r, p.Y + r), 20, 140);
            canvas.DrawPath(arc, lip);
        }
        // Centred at 212 and 16 wide, so it covers exactly the rind.
        Bevel(canvas, R - 8, 16, 0xF8C840, 0xA86A10);
        // Wedge cuts mark the portions.
        using var cut = Stroke(Hex(0xC89018, 120), 2f);
        for (int i = 0; i < 6; i++) canvas.DrawLine(new SKPoint(C, C), Polar(C, C, R - 16, i * 60f + 15f), cut);
    }

    private static void Pizza(SKCanvas canvas, ArtRandom rnd)
    {
        using (var crust = Radial(new SKPoint(C - 30, C - 30), R, [Hex(0xF4C070), Hex(0xD88A38), Hex(0xA05A18)], [0f, 0.85f, 1f])) canvas.DrawCircle(C, C, R, crust);
        Noise(canvas, 0.09f, 2, 2, Hex(0x8A4A10), 0.25f);
        // Sauce with a slightly uneven edge leaves about 24 of crust uncovered.
        using (var sauce = Fill(Hex(0xC8301A))) { using var b = Blob(ref rnd, C, C, R - 24, 0.02f, 24); canvas.DrawPath(b, sauce); }
        using (var cheese = Fill(Hex(0xFFD870)))
            for (int i = 0; i < 16; i++) { var p = Polar(C, C, rnd.Range(0, 150), rnd.Range(0, 360)); using var b = Blob(ref rnd, p.X, p.Y, rnd.Range(30, 50), 0.3f, 9); canvas.DrawPath(b, cheese); }
        // This noise stops short of the crust, so only the sauce and cheese are browned by it.
        Noise(canvas, 0.06f, 2, 8, Hex(0xF0A020), 0.2f, C, C, R - 26);
        for (int i = 0; i < 9; i++)
        {
            // One slice in the centre, then three at 85 set 120 degrees apart, then five at 150
            // set 72 degrees apart.
            var p = i == 0 ? new SKPoint(C, C) : Polar(C, C, i < 4 ? 85f : 150f, i * (i < 4 ? 120f : 72f) + 20f);
            using (var sh = Fill(SKColors.Black.WithAlpha(0.3f))) canvas.DrawCircle(p.X + 2, p.Y + 3, 22, sh);
            using (var pep = Radial(new SKPoint(p.X - 6, p.Y - 6), 26, [Hex(0xE85040), Hex(0xA81810)])) canvas.DrawCircle(p, 22, pep);
            using var fat = Fill(Hex(0xF0A090, 180));
            // The fat spots lie at most 14 from the slice's middle, so they stay on its 22 radius.
            for (int k = 0; k < 4; k++) canvas.DrawCircle(Polar(p.X, p.Y, rnd.Range(4, 14), rnd.Range(0, 360)), 2.2f, fat);
        }
        using var basil = Fill(Hex(0x2A8A2A));
        for (int i = 0; i < 6; i++)
        {
            var p = Polar(C, C, rnd.Range(40, 170), rnd.Range(0, 360));
            // Each leaf is drawn upright and the canvas turned about its centre; without Restore
            // the rotations would pile up on the following leaves.
            canvas.Save(); canvas.RotateDegrees(rnd.Range(0, 180), p.X, p.Y);
            canvas.DrawOval(new SKRect(p.X - 12, p.Y - 5, p.X + 12, p.Y + 5), basil);
            canvas.Restore();
        }
        using var slice = Stroke(Hex(0x8A2010, 140), 2.5f);
        // The cut lines come last so that they run across the toppings, and stop at 198, before
        // the outer crust.
        for (int i = 0; i < 8; i++) canvas.DrawLine(new SKPoint(C, C), Polar(C, C, R - 22, i * 45f), slice);
    }

    private static void Planet(SKCanvas canvas, ArtRandom rnd)
    {
        using (var ocean = Radial(new SKPoint(C - 60, C - 60), R * 1.2f, [Hex(0x5AB8FF), Hex(0x1A6AD0), Hex(0x0A2A70)])) canvas.DrawCircle(C, C, R, ocean);
        using var land = Fill(Hex(0x3AA04A));
        using var sand = Stroke(Hex(0xE8D890, 200), 5f);
        for (int i = 0; i < 6; i++)
        {
            // The first landmass covers the centre; the other five stand about 72 degrees apart
            // nearer the rim, where the clip may trim them.
            var p = Polar(C, C, i == 0 ? 0f : rnd.Range(110, 185), i * 72f + rnd.Range(-20, 20));
            using var b = Blob(ref rnd, p.X, p.Y, rnd.Range(30, 56), 0.45f, 11);
            // The sand stroke is drawn first. Half of its width lies inside the outline and is
            // hidden by the land, which leaves a beach 2.5 wide.
            canvas.DrawPath(b, sand);
            canvas.DrawPath(b, land);
            using var hill = Fill(Hex(0x2A7A3A, 160));
            using var h = Blob(ref rnd, p.X + 6, p.Y + 4, rnd.Range(12, 24), 0.4f, 8);
            canvas.DrawPath(h, hill);
        }
        using var cloud = Blurred(SKColors.White.WithAlpha(0.7f), 4f);
        for (int i = 0; i < 7; i++)
        {
            var p = Polar(C, C, rnd.Range(20, 190), rnd.Range(0, 360));
            canvas.Save(); canvas.RotateDegrees(rnd.Range(-20, 20), p.X, p.Y);
            // The two Range calls give different numbers, so a cloud reaches unequally far to each
            // side of its turning point.
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(p.X - rnd.Range(30, 60), p.Y - 6, p.X + rnd.Range(30, 60), p.Y + 6), 6), cloud);
            canvas.Restore();
        }
        // Night side and a thin bright atmosphere.
        using (var night = Linear(new SKPoint(C - 60, C - 60), new SKPoint(C + R, C + R), [SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), Hex(0x000818, 200)], [0f, 0.45f, 1f]))
            canvas.DrawCircle(C, C, R, night);
        // Painted after the night shadow, so the atmosphere still glows on the dark side. It is
        // clear until 0.88 of the radius, about 194.
        using (var air = Radial(new SKPoint(C, C), R, [SKColors.Transparent, SKColors.Transparent, Hex(0x9AE0FF, 200)], [0f, 0.88f, 1f])) canvas.DrawCircle(C, C, R, air);
    }

    private static void Eye(SKCanvas canvas, ArtRandom rnd)
    {
        using (var white = Radial(new SKPoint(C - 40, C - 50), R * 1.1f, [Hex(0xFFFFFF), Hex(0xF0ECE8), Hex(0xC8B8B0)])) canvas.DrawCircle(C, C, R, white);
        using var vein = Stroke(Hex(0xD03030, 150), 1.8f);
        // Fourteen veins at 25.7 degree steps go almost exactly once round, each running inward
        // from the rim with at most one generation of branches.
        for (int i = 0; i < 14; i++) Crack(canvas, ref rnd, Polar(C, C, R, i * 25.7f), i * 25.7f + 180f, 80f, vein, 1);
        const float iris = 112f;
        // The stops put the change from dark to mid green at about 45, where the fibres below
        // begin.
        using (var ir = Radial(new SKPoint(C, C), iris, [Hex(0x0A2A20), Hex(0x1A8A70), Hex(0x40D0A0), Hex(0x0A4A50)], [0f, 0.4f, 0.8f, 1f])) canvas.DrawCircle(C, C, iris, ir);
        using var fibre = Stroke(Hex(0xB0FFE0, 90), 1.5f);
        // The fibres run from 46 to somewhere between 88 and 108, so their ends are ragged but
        // stay within the 112 iris.
        for (int i = 0; i < 90; i++) { float a = i * 4f + rnd.Range(-2, 2); canvas.DrawLine(Polar(C, C, 46, a), Polar(C, C, iris - rnd.Range(4, 24), a + rnd.Range(-4, 4)), fibre); }
        Ring(canvas, iris, 6, Hex(0x06201C));
        // A slit pupil makes it a monster's eye rather than a person's.
        using (var pupil = Fill(Hex(0x050808))) canvas.DrawOval(new SKRect(C - 20, C - 80, C + 20, C + 80), pupil);
        // The reflections go on last because they must lie over both iris and pupil.
        using (var hi = Fill(SKColors.White.WithAlpha(0.9f))) { canvas.DrawOval(new SKRect(C - 62, C - 66, C - 30, C - 40), hi); canvas.DrawCircle(C + 36, C + 40, 7, hi); }
    }

    private static void Gear(SKCanvas canvas, ArtRandom rnd)
    {
        Disc(canvas, 0x5A4A3A, 0x3A2E24, 0x1E1812);
        Noise(canvas, 0.1f, 2, 5, Hex(0x000000), 0.2f);
        // Draws one complete gear from its shadow up to its rim, so a gear painted later covers an
        // earlier one.
        void GearAt(float x, float y, float r, int teeth, float rot, uint light, uint dark)
        {
            using var g = new SKPath();
            for (int i = 0; i < teeth; i++)
            {
                // Here w is the angle one tooth takes up. With 18 teeth it is 20 degrees, so the
                // tooth at 0 rises from the root at -10 to the tip at -4.4, stays level to 4.4 and
                // falls to the root at 10, where the next tooth rises. The root lies at 0.86 of
                // the radius.
                float a = rot + i * 360f / teeth, w = 360f / teeth;
                g.LineTo(Polar(x, y, r * 0.86f, a - w * 0.5f));
                g.LineTo(Polar(x, y, r, a - w * 0.22f));
                g.LineTo(Polar(x, y, r, a + w * 0.22f));
                g.LineTo(Polar(x, y, r * 0.86f, a + w * 0.5f));
            }
            g.Close();
            // The shadow is the same outline shifted by the canvas; Restore is needed before the
            // gear itself is filled in place.
            using (var sh = Blurred(SKColors.Black.WithAlpha(0.5f), 4)) { canvas.Save(); canvas.Translate(3, 5); canvas.DrawPath(g, sh); canvas.Restore(); }
            using (var p = Linear(new SKPoint(x - r, y - r), new SKPoint(x + r, y + r), [Hex(light), Hex(dark)])) canvas.DrawPath(g, p);
            using (var e = Stroke(Hex(0x2A1A08, 200), 2)) canvas.DrawPath(g, e);
            using (var hole = Fill(Hex(0x2A2018))) canvas.DrawCircle(x, y, r * 0.22f, hole);
            using (var rim = Stroke(Mix(Hex(light), SKColors.White, 0.3f), 2)) canvas.DrawCircle(x, y, r * 0.6f, rim);
        }
        // The two steel gears come first so that the large brass one lies over them. Their centres
        // are about 156 from the middle, close enough for the teeth to overlap.
        GearAt(C + 110, C - 110, 80, 12, 8, 0xB8B8C0, 0x5A5A66);
        GearAt(C - 120, C + 100, 70, 10, 3, 0xB8B8C0, 0x5A5A66);
        GearAt(C, C, 130, 18, 0, 0xFFD080, 0x9A5A18);
        // Six dark discs, 60 degrees apart on radius 74, look like holes cut through the brass
        // gear.
        using (var cut = Fill(Hex(0x7A4A18, 160)))
            for (int i = 0; i < 6; i++) { var p = Polar(C, C, 74, i * 60f); canvas.DrawCircle(p, 16, cut); }
        using (var hub = Radial(new SKPoint(C - 8, C - 8), 40, [Hex(0xFFF0C0), Hex(0xB07828)])) canvas.DrawCircle(C, C, 30, hub);
        Rivets(canvas, 24, R - 10, 4f, 0x9A8A70);
    }

    private static void Clock(SKCanvas canvas, ArtRandom rnd)
    {
        // As in Shield, the matching end colours hide the seam of the sweep.
        using (var bezel = SKShader.CreateSweepGradient(new SKPoint(C, C), [Hex(0xE8C060), Hex(0x8A5A10), Hex(0xFFE8A0), Hex(0x8A5A10), Hex(0xE8C060)]))
        using (var p = new SKPaint { IsAntialias = true, Shader = bezel }) canvas.DrawCircle(C, C, R, p);
        using (var face = Radial(new SKPoint(C - 30, C - 40), 200, [Hex(0xFFFCF0), Hex(0xF0E4C8), Hex(0xD0BE98)])) canvas.DrawCircle(C, C, R - 22, face);
        Ring(canvas, R - 22, 3, Hex(0x5A3A10));
        using var tick = Stroke(Hex(0x2A2020), 3);
        using var major = Stroke(Hex(0x2A2020), 9);
        // Stroke sets round caps, which on a 9 wide line would add 4.5 to each end and blunt the
        // hour marks.
        major.StrokeCap = SKStrokeCap.Butt;
        for (int i = 0; i < 60; i++)
        {
            // Six degrees per minute. Every fifth mark is an hour and runs from 184 in to 156; the
            // others stop at 174.
            float a = i * 6f;
            if (i % 5 == 0) canvas.DrawLine(Polar(C, C, R - 36, a), Polar(C, C, R - 64, a), major);
            else canvas.DrawLine(Polar(C, C, R - 36, a), Polar(C, C, R - 46, a), tick);
        }
        using (var sub = Stroke(Hex(0xB08840, 160), 2)) canvas.DrawCircle(C, C + 70, 30, sub);
        // Makes a kite with its tail 20 behind the centre, its widest part at the centre and its
        // tip at the given length. Width is measured to each side, so 9 makes a hand 18 broad.
        // Angles start at three o'clock and run clockwise, so -150 points to ten.
        void Hand(float angle, float length, float width, SKColor color)
        {
            using var sh = Blurred(SKColors.Black.WithAlpha(0.35f), 3f);
            using var hand = Polygon(Polar(C, C, -20, angle), Polar(C, C, width, angle - 90), Polar(C, C, length, angle), Polar(C, C, width, angle + 90));
            canvas.Save(); canvas.Translate(3, 5); canvas.DrawPath(hand, sh); canvas.Restore();
            using var f = Fill(color); canvas.DrawPath(hand, f);
        }
        Hand(-150f, 110f, 9f, Hex(0x1A1414));
        Hand(-40f, 160f, 6f, Hex(0x1A1414));
        Hand(80f, 165f, 2.5f, Hex(0xC02020));
        // Drawn after the hands, so that the pin covers the point where they cross.
        using (var pin = Radial(new SKPoint(C - 3, C - 3), 14, [Hex(0xFFE8A0), Hex(0x8A5A10)])) canvas.DrawCircle(C, C, 11, pin);
        using (var glass = Linear(new SKPoint(C - R, C - R), new SKPoint(C, C), [SKColors.White.WithAlpha(0.35f), SKColors.White.WithAlpha(0f)]))
            canvas.DrawOval(new SKRect(C - R + 30, C - R + 30, C + 40, C + 10), glass);
    }

    private static void TargetBoard(SKCanvas canvas, ArtRandom rnd)
    {
        // Archery-board rings from the rim inward.
        uint[] rings = [0xF4F0E8, 0x1A1A1E, 0x2A8AE0, 0xE02828, 0xFFD020];
        // Ten steps of 22 each. The discs are painted from large to small, and each leaves only
        // its outer 22 showing, so reversing the loop would hide all but the largest.
        float step = R / 10f;
        for (int i = 0; i < 10; i++)
        {
            // Whole-number division gives each colour two neighbouring rings: i 0 and 1 are white,
            // 2 and 3 black, and so on to the yellow middle.
            using var p = Fill(Hex(rings[i / 2]));
            canvas.DrawCircle(C, C, R - i * step, p);
            // The black band gets grey lines, since the dark line used elsewhere would not show on
            // it.
            using var line = Stroke(i / 2 == 1 ? Hex(0x6A6A70) : Hex(0x1A1A1E, 120), 1.5f);
            canvas.DrawCircle(C, C, R - i * step, line);
        }
        Noise(canvas, 0.15f, 2, 7, Hex(0x000000), 0.15f);
        // Short strokes close to the rim, each slightly slanted, look like straw ends sticking
        // out.
        using (var straw = Stroke(Hex(0xD8B060, 180), 2f))
            for (int i = 0; i < 40; i++) { float a = rnd.Range(0, 360); canvas.DrawLine(Polar(C, C, R - 4, a), Polar(C, C, R - rnd.Range(8, 16), a + rnd.Range(-6, 6)), straw); }
        using var hole = Fill(Hex(0x000000, 150));
        for (int i = 0; i < 16; i++) canvas.DrawCircle(Polar(C, C, rnd.Range(10, 200), rnd.Range(0, 360)), 2.5f, hole);
        using (var cross = Stroke(Hex(0x1A1A1E, 200), 1.5f)) { canvas.DrawLine(C - 8, C, C + 8, C, cross); canvas.DrawLine(C, C - 8, C, C + 8, cross); }
    }

    private static void Donut(SKCanvas canvas, ArtRandom rnd)
    {
        using (var dough = Radial(new SKPoint(C - 30, C - 30), R, [Hex(0xF0C080), Hex(0xD89850), Hex(0xA86828)], [0f, 0.8f, 1f])) canvas.DrawCircle(C, C, R, dough);
        using var icing = new SKPath();
        for (int i = 0; i <= 48; i++)
        {
            // The sine and the extra 8 at every third point make the edge drip. The radius stays
            // between 188 and 216, so dough shows all the way round.
            float a = i * 7.5f, r = R - 22 + 10 * MathF.Sin(i * 1.3f) + (i % 3 == 0 ? 8 : 0);
            var p = Polar(C, C, r, a);
            if (i == 0) icing.MoveTo(p); else icing.LineTo(p);
        }
        icing.Close();
        using (var pink = Radial(new SKPoint(C - 50, C - 60), R, [Hex(0xFFC8E0), Hex(0xFF78B0), Hex(0xD84888)])) canvas.DrawPath(icing, pink);
        uint[] colours = [0xFFFFFF, 0x40C0FF, 0xFFE040, 0x60E060, 0xB060FF, 0xFF6040];
        for (int i = 0; i < 70; i++)
        {
            var p = Polar(C, C, rnd.Range(72, 180), rnd.Range(0, 360));
            using var s = Stroke(Hex(colours[i % colours.Length]), 5f);
            // This is half of a sprinkle, measured from its middle: 6 each way makes it 12 long
            // before the round caps, at any angle.
            var d = Polar(0, 0, 6f, rnd.Range(0, 360));
            canvas.DrawLine(p.X - d.X, p.Y - d.Y, p.X + d.X, p.Y + d.Y, s);
        }
        // The hole is filled with jam so the wheel stays solid.
        using (var jam = Radial(new SKPoint(C - 10, C - 12), 70, [Hex(0xFF6A6A), Hex(0xB01020), Hex(0x600008)])) canvas.DrawCircle(C, C, 56, jam);
        // The edge covers 56 to 64, so it hides the join between jam and icing.
        using (var edge = Stroke(Hex(0xC88040), 8)) canvas.DrawCircle(C, C, 60, edge);
        using (var hi = Fill(SKColors.White.WithAlpha(0.6f))) canvas.DrawOval(new SKRect(C - 36, C - 38, C - 10, C - 26), hi);
    }

    private static void Orange(SKCanvas canvas, ArtRandom rnd)
    {
        using (var peel = Fill(Hex(0xF07A08))) canvas.DrawCircle(C, C, R, peel);
        using (var pith = Fill(Hex(0xFFF2D8))) canvas.DrawCircle(C, C, R - 16, pith);
        const int segments = 10;
        for (int i = 0; i < segments; i++)
        {
            // Each segment has 36 degrees and gives up 2.5 at both sides: the first runs from 2.5
            // to 33.5. The 5 degree gaps let the white pith show as dividing walls.
            float a0 = i * 360f / segments + 2.5f, a1 = (i + 1) * 360f / segments - 2.5f;
            using var seg = new SKPath();
            // The outline starts at a point 18 from the centre, goes out along one side to 190,
            // follows the arc to the other side and closes back to the point.
            seg.MoveTo(Polar(C, C, 18, (a0 + a1) / 2));
            seg.LineTo(Polar(C, C, R - 30, a0));
            seg.ArcTo(new SKRect(C - R + 30, C - R + 30, C + R - 30, C + R - 30), a0, a1 - a0, false);
            seg.Close();
            using var flesh = Radial(new SKPoint(C, C), R - 30, [Hex(0xFFD060), Hex(0xFFA820), Hex(0xFF8A10)]);
            canvas.DrawPath(seg, flesh);
            using var cell = Stroke(Hex(0xFFE8A0, 120), 1.5f);
            for (int k = 0; k < 6; k++)
            {
                // Staying between 20% and 80% of the segment's angle keeps the strokes off its
                // walls. The farthest starts at 170 and ends at 190, the edge of the flesh.
                float a = a0 + (a1 - a0) * rnd.Range(0.2f, 0.8f), r = rnd.Range(40, 170);
                canvas.DrawLine(Polar(C, C, r, a), Polar(C, C, r + 20, a), cell);
            }
        }
        Noise(canvas, 0.2f, 1, 3, Hex(0xC05000), 0.3f);
        using (var core = Fill(Hex(0xFFF2D8))) canvas.DrawCircle(C, C, 14, core);
        using (var seed = Fill(Hex(0xFFF6E0))) canvas.DrawOval(new SKRect(C + 40, C - 8, C + 56, C + 2), seed);
    }

    private static void Watermelon(SKCanvas canvas, ArtRandom rnd)
    {
        using (var rind = Radial(new SKPoint(C, C), R, [Hex(0x2A9A3A), Hex(0x1A6A2A)])) canvas.DrawCircle(C, C, R, rind);
        using var stripe = Stroke(Hex(0x3AB84A, 160), 6);
        for (int i = 0; i < 36; i++) canvas.DrawLine(Polar(C, C, R - 2, i * 10f), Polar(C, C, R - 14, i * 10f + 3), stripe);
        // The layers are shrinking discs: green shows from 204 to 220, white from 194 to 204. This
        // one also trims the inner ends of the stripes.
        using (var white = Fill(Hex(0xE8F8D0))) canvas.DrawCircle(C, C, R - 16, white);
        using (var flesh = Radial(new SKPoint(C - 30, C - 30), R, [Hex(0xFF8090), Hex(0xF03850), Hex(0xC81838)])) canvas.DrawCircle(C, C, R - 26, flesh);
        Noise(canvas, 0.15f, 1, 5, Hex(0xFFC0C8), 0.25f, C, C, R - 26);
        for (int ring = 0; ring < 2; ring++)
            for (int i = 0; i < 12; i++)
            {
                // The outer ring is turned by 15 degrees, half the 30 degree spacing, so its seeds
                // sit between those of the inner ring.
                float a = i * 30f + ring * 15f, r = ring == 0 ? 80f : 140f;
                var p = Polar(C, C, r, a);
                // The seed is drawn upright, so turning it by its angle plus 90 lays its long side
                // along the radius. The shine is drawn under the same rotation and keeps its place
                // on the seed.
                canvas.Save(); canvas.RotateDegrees(a + 90, p.X, p.Y);
                using (var seed = Fill(Hex(0x1A1210))) canvas.DrawOval(new SKRect(p.X - 5, p.Y - 9, p.X + 5, p.Y + 9), seed);
                using (var shine = Fill(SKColors.White.WithAlpha(0.6f))) canvas.DrawCircle(p.X - 1.5f, p.Y - 3.5f, 1.6f, shine);
                canvas.Restore();
            }
    }

    private static void Sun(SKCanvas canvas, ArtRandom rnd)
    {
        using (var core = Radial(new SKPoint(C, C), R, [Hex(0xFFFCE0), Hex(0xFFD040), Hex(0xFF8A10), Hex(0xE04A08)], [0f, 0.35f, 0.75f, 1f])) canvas.DrawCircle(C, C, R, core);
        Noise(canvas, 0.04f, 3, 12, Hex(0xFF5000), 0.35f);
        // Swirling flares.
        for (int i = 0; i < 16; i++)
        {
            float a = i * 22.5f;
            using var flare = new SKPath();
            flare.MoveTo(Polar(C, C, 60, a));
            // The control point lies 30 degrees ahead but the end only 14, so each flare bulges
            // clockwise and then bends back.
            flare.QuadTo(Polar(C, C, 130, a + 30), Polar(C, C, R - 10, a + 14));
            using var p = Stroke(Hex(0xFFF0A0, 120), 6);
            canvas.DrawPath(flare, p);
        }
        // A calm face: the boss is smug about its heat.
        using var feature = Stroke(Hex(0xA83A08, 220), 7);
        // Angles 30 to 150 follow the bottom of the oval, which gives a smile.
        using (var arc = new SKPath()) { arc.AddArc(new SKRect(C - 70, C - 40, C + 70, C + 70), 30, 120); canvas.DrawPath(arc, feature); }
        // Angles 200 to 340 follow the top of the oval, giving an arched, closed eye; the right
        // eye mirrors it about the centre.
        using (var l = new SKPath()) { l.AddArc(new SKRect(C - 72, C - 52, C - 22, C - 18), 200, 140); canvas.DrawPath(l, feature); }
        using (var r = new SKPath()) { r.AddArc(new SKRect(C + 22, C - 52, C + 72, C - 18), 200, 140); canvas.DrawPath(r, feature); }
        using (var cheek = Fill(Hex(0xFF6A3A, 120))) { canvas.DrawCircle(C - 80, C + 20, 20, cheek); canvas.DrawCircle(C + 80, C + 20, 20, cheek); }
    }

    private static void Moon(SKCanvas canvas, ArtRandom rnd)
    {
        Disc(canvas, 0xF4F2EA, 0xC8C6BE, 0x7A7872);
        Noise(canvas, 0.025f, 4, 14, Hex(0x5A5850), 0.35f);
        for (int i = 0; i < 18; i++)
        {
            // The square root spreads the craters evenly over the disc, as for the holes in
            // Cheese.
            var p = Polar(C, C, MathF.Sqrt(rnd.Next()) * 200f, rnd.Range(0, 360));
            // The four large craters come first, so later small ones can lie on top of them.
            float r = i < 4 ? rnd.Range(28, 44) : rnd.Range(7, 20);
            using (var floor = Radial(new SKPoint(p.X + r * 0.3f, p.Y + r * 0.3f), r, [Hex(0xB8B6AE), Hex(0x8A8880)])) canvas.DrawCircle(p, r, floor);
            // The lip is dark at the upper left and pale at the lower right, the reverse of a
            // raised edge, so the crater looks hollow. Its width grows with the crater: radius 40
            // gives 8.8.
            using (var lip = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.22f, Shader = SKShader.CreateLinearGradient(new SKPoint(p.X - r, p.Y - r), new SKPoint(p.X + r, p.Y + r), [Hex(0x6A6860), Hex(0xFFFFF8)], null, SKShaderTileMode.Clamp) })
                canvas.DrawCircle(p, r, lip);
        }
        using (var night = Linear(new SKPoint(C - 40, C - 40), new SKPoint(C + R, C + R), [SKColors.Black.WithAlpha(0f), Hex(0x101828, 140)], [0.4f, 1f])) canvas.DrawCircle(C, C, R, night);
    }

    private static void Cookie(SKCanvas canvas, ArtRandom rnd)
    {
        // With rough 0 this is almost a circle, slightly inside the rim, and the common outline
        // covers the difference. Blob still uses 24 random numbers here, so replacing it with a
        // plain circle would move all the chips.
        using (var body = Radial(new SKPoint(C - 30, C - 30), R, [Hex(0xF0C078), Hex(0xD89A50), Hex(0xA86A28)], [0f, 0.8f, 1f])) { using var b = Blob(ref rnd, C, C, R, 0.0f, 24); canvas.DrawPath(b, body); }
        Noise(canvas, 0.07f, 3, 21, Hex(0x8A5418), 0.35f);
        Noise(canvas, 0.18f, 1, 22, Hex(0xFFE0A8), 0.2f);
        for (int i = 0; i < 22; i++)
        {
            // The farthest chip centre is 185 out and the largest chip reaches about 24 more, so
            // the chips stay on the cookie.
            var p = Polar(C, C, MathF.Sqrt(rnd.Next()) * 185f, rnd.Range(0, 360));
            using var chip = Blob(ref rnd, p.X, p.Y, rnd.Range(10, 18), 0.35f, 7);
            using (var sh = Fill(Hex(0x5A3010, 120))) { canvas.Save(); canvas.Translate(2, 3); canvas.DrawPath(chip, sh); canvas.Restore(); }
            using (var c = Radial(new SKPoint(p.X - 4, p.Y - 4), 18, [Hex(0x8A5030), Hex(0x3A1A0A), Hex(0x2A1206)])) canvas.DrawPath(chip, c);
        }
        using var crumb = Stroke(Hex(0x7A4410, 150), 2);
        // Depth 0 keeps these cracks short and free of branches.
        for (int i = 0; i < 8; i++) Crack(canvas, ref rnd, Polar(C, C, rnd.Range(20, 150), rnd.Range(0, 360)), rnd.Range(0, 360), 40f, crumb, 0);
    }

    private static void Vinyl(SKCanvas canvas, ArtRandom rnd)
    {
        using (var disc = Fill(Hex(0x141418))) canvas.DrawCircle(C, C, R, disc);
        for (float r = 80; r < R - 6; r += 3.2f)
        {
            // The remainder test picks about one groove in six to be black, which looks like the
            // gap between tracks: r 96 leaves 1 and is black, r 92.8 leaves 16.8 and is not. Only
            // the grey grooves use a random number, for their opacity.
            using var groove = Stroke(r % 19 < 3.2f ? Hex(0x000000, 230) : Hex(0x2C2C34, (byte)rnd.Range(80, 200)), 1.2f);
            canvas.DrawCircle(C, C, r, groove);
        }
        // Seven evenly spaced colours fall 60 degrees apart, which puts the two bright streaks
        // opposite each other, at 60 and 240 degrees. Both ends are clear, so no seam shows.
        using (var sheen = SKShader.CreateSweepGradient(new SKPoint(C, C), [SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0.25f), SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0.25f), SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0f)]))
        using (var p = new SKPaint { IsAntialias = true, Shader = sheen }) canvas.DrawCircle(C, C, R, p);
        // The grooves begin at 80, just outside this label.
        using (var label = Radial(new SKPoint(C - 20, C - 20), 90, [Hex(0xFF6070), Hex(0xD02030), Hex(0x801018)])) canvas.DrawCircle(C, C, 74, label);
        Ring(canvas, 58, 2, Hex(0xFFD0D0, 160));
        using (var star = Star(C, C - 32, 5, 12, 5)) using (var f = Fill(Hex(0xFFE0E0))) canvas.DrawPath(star, f);
        using (var bar = Fill(Hex(0xFFD0D0, 200))) { canvas.DrawRoundRect(new SKRoundRect(new SKRect(C - 40, C + 22, C + 40, C + 28), 3), bar); canvas.DrawRoundRect(new SKRoundRect(new SKRect(C - 28, C + 34, C + 28, C + 39), 2.5f), bar); }
        using (var spindle = Radial(new SKPoint(C - 2, C - 2), 10, [Hex(0xF0F0F4), Hex(0x6A6A70)])) canvas.DrawCircle(C, C, 8, spindle);
    }

    private static void RuneSeal(SKCanvas canvas, ArtRandom rnd)
    {
        using (var dark = Radial(new SKPoint(C, C), R, [Hex(0x4A1080), Hex(0x22063E), Hex(0x100220)])) canvas.DrawCircle(C, C, R, dark);
        Noise(canvas, 0.02f, 3, 31, Hex(0xB040FF), 0.35f);
        var glowColor = Hex(0xFF70F8);
        using var glow = Stroke(glowColor.WithAlpha(0.7f), 8f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6f);
        using var line = Stroke(Hex(0xFFD8FF), 3f);
        // Draws a shape twice, first as a wide blurred halo and then as a thin pale line on top,
        // so the whole seal glows alike. The order matters: the halo would otherwise cover the
        // line.
        void Both(Action<SKPaint> draw) { draw(glow); draw(line); }
        Both(p => canvas.DrawCircle(C, C, R - 22, p));
        Both(p => canvas.DrawCircle(C, C, 150, p));
        Both(p => canvas.DrawCircle(C, C, 60, p));
        // Two interlocked triangles inside the seal.
        using var tri1 = Polygon(Polar(C, C, 150, -90), Polar(C, C, 150, 30), Polar(C, C, 150, 150));
        // This triangle points down and the other up. Both have their corners on the 150 circle,
        // so together they form a six-pointed star.
        using var tri2 = Polygon(Polar(C, C, 150, 90), Polar(C, C, 150, 210), Polar(C, C, 150, 330));
        Both(p => canvas.DrawPath(tri1, p));
        Both(p => canvas.DrawPath(tri2, p));
        using var rune = Stroke(Hex(0xFFB0FF, 230), 3f);
        for (int i = 0; i < 16; i++)
        {
            // Half a step of offset, with 22.5 degrees between the runes. They span 168 to 186,
            // within the space between the circles at 150 and 198.
            float a = i * 22.5f + 11f;
            var a0 = Polar(C, C, 168, a - 3); var a1 = Polar(C, C, 186, a); var a2 = Polar(C, C, 168, a + 3); var a3 = Polar(C, C, 178, a + 4);
            canvas.DrawLine(a0, a1, rune); canvas.DrawLine(a1, a2, rune);
            // Every second rune gets a third stroke, so the band alternates between two signs.
            if (i % 2 == 0) canvas.DrawLine(a1, a3, rune);
        }
        // The last colour has no opacity, so the core fades into the dark seal instead of ending
        // in an edge.
        using (var core = Radial(new SKPoint(C, C), 60, [Hex(0xFFFFFF), Hex(0xFF60F0), Hex(0x6A10A0, 0)])) canvas.DrawCircle(C, C, 58, core);
        using (var eye = Fill(Hex(0x1A0430))) canvas.DrawOval(new SKRect(C - 9, C - 26, C + 9, C + 26), eye);
    }
}
