/*
 * Paints knife pictures with Skia, turning a fixed table of style records into 48 by 192 textures
 * and drawing a separate pair of small counter icons from literal coordinates. For a knife, the
 * chosen record goes to DrawStyle, which asks BladePath for a closed outline and uses that one
 * path for the glow, the metal, the clip and the edge line, so they agree. The grip is then laid
 * over the blade and the guard over both, which hides the joint. Y grows downward, so the tip has
 * a small y and BladeBase is the y where blade meets handle. The table is the one piece of shared
 * state and is only read, while paints and paths are made afresh for each drawing.
 */
using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>The twenty knife characters and the HUD knife counter icons. Every knife points its blade up.</summary>
internal static class KnifeArt
{
    /// <summary>
    /// The shapes below are fitted to this size by hand. The cross guard's end balls, for example,
    /// span x from 0.5 to 47.5, so a narrower canvas would cut them off.
    /// </summary>
    public const int Width = 48;
    public const int Height = 192;
    /// <summary>
    /// Centre line, x = 24. Blade, guard and handle are placed as offsets from it, which keeps them
    /// aligned with each other.
    /// </summary>
    private const float Cx = Width / 2f;

    private enum Blade { Chef, Dagger, Cleaver, Katana, Kunai, Bowie, Flame, Serrated, Wavy, Crystal, Icicle, Cutlass, Bone, Tanto }
    private enum Guard { Bolster, Bar, Tsuba, Cross, Ring, None }
    private enum Grip { Rivets, Wrap, Rings, Stripes, Plain, Braid }
    /// <summary>
    /// Values are powers of two so that a style can combine several with a bitwise or. Most are
    /// painted in DrawStyle inside the blade clip, but Gems is read only by the Cross guard branch
    /// of DrawGuard, so setting it with another guard draws nothing.
    /// </summary>
    [Flags] private enum Extra { None = 0, Glow = 1, CandyStripes = 2, Gems = 4, Facets = 8, Rainbow = 16, Hamon = 32, Cracks = 64, Fuller = 128, Hole = 256 }

    /// <summary>
    /// Colours are 0xRRGGBB. HalfWidth is the value before DrawStyle widens it, and BladeBase is a
    /// y coordinate, not a length. Accent colours the grip detail, except for Wrap, which darkens
    /// Handle instead; it also colours the pommel when the guard is None. GlowColor is read only
    /// when Extra contains Glow.
    /// </summary>
    private sealed record Style(Blade Blade, float HalfWidth, float BladeBase, uint Light, uint Mid, uint Dark,
        Guard Guard, uint GuardColor, Grip Grip, uint Handle, uint HandleDark, uint Accent, Extra Extra = Extra.None, uint GlowColor = 0);

    // Order matches the character list: index 0 is "CHR0", the free kitchen knife.
    private static readonly Style[] Styles =
    [
        new(Blade.Chef, 11, 112, 0xF4F8FC, 0xB8C4D0, 0x6A7886, Guard.Bolster, 0xC8D0D8, Grip.Rivets, 0x3A2A22, 0x1E140F, 0xE0E4E8),
        new(Blade.Dagger, 10, 108, 0xF0F4F8, 0xAAB6C2, 0x5E6A76, Guard.Cross, 0xE0B040, Grip.Wrap, 0x7A4A24, 0x3E2410, 0xD8A030, Extra.Fuller),
        new(Blade.Cleaver, 17, 104, 0xE8EEF2, 0xA0AAB4, 0x56606A, Guard.Bolster, 0x8A949E, Grip.Rivets, 0x8A5A30, 0x4A2C12, 0xD0D4D8, Extra.Hole),
        new(Blade.Katana, 7, 118, 0xFFFFFF, 0xC8D2DC, 0x7A8794, Guard.Tsuba, 0x2A2A30, Grip.Braid, 0x1A1A22, 0x0A0A10, 0xF2F2F2, Extra.Hamon),
        new(Blade.Dagger, 11, 108, 0xFFF6C0, 0xFFC830, 0xB07810, Guard.Cross, 0xFFD040, Grip.Rings, 0x8A1A1A, 0x4A0A0A, 0xFFD040, Extra.Gems | Extra.Fuller),
        new(Blade.Tanto, 10, 112, 0xE0FFFF, 0x40F0FF, 0x0890C0, Guard.Bar, 0xFF40D0, Grip.Stripes, 0x1A1030, 0x0A0818, 0xFF40D0, Extra.Glow, 0x30E8FF),
        new(Blade.Dagger, 11, 110, 0xFFFFFF, 0xFFE8EC, 0xF0B0C0, Guard.Ring, 0xFF6090, Grip.Stripes, 0xFF8AB0, 0xD04878, 0xFFFFFF, Extra.CandyStripes),
        new(Blade.Bone, 11, 110, 0xFFFBEE, 0xE8DCC0, 0xA89878, Guard.None, 0xE0D4B8, Grip.Rings, 0xE8DCC0, 0x9A8A6A, 0xC8B898, Extra.Cracks),
        new(Blade.Crystal, 11, 112, 0xF0E0FF, 0xB070FF, 0x5020B0, Guard.Bar, 0x8040E0, Grip.Plain, 0x2A1848, 0x140A28, 0xC090FF, Extra.Facets | Extra.Glow, 0xA060FF),
        new(Blade.Kunai, 12, 106, 0x9AA4B0, 0x505A66, 0x20262E, Guard.None, 0x303840, Grip.Wrap, 0xB02020, 0x5A0A0A, 0x303840),
        new(Blade.Bowie, 12, 110, 0xF2F6FA, 0xB0BCC8, 0x606C78, Guard.Bar, 0xC89040, Grip.Rivets, 0x6A3A1A, 0x341A08, 0xE8C070, Extra.Fuller),
        new(Blade.Flame, 12, 112, 0xFFF4A0, 0xFF8A20, 0xC02808, Guard.Bar, 0x3A2A2A, Grip.Wrap, 0x2A1A1A, 0x100808, 0xFF6020, Extra.Glow, 0xFF6010),
        new(Blade.Icicle, 11, 114, 0xFFFFFF, 0xB8ECFF, 0x5AA8E0, Guard.Cross, 0x9AD8FF, Grip.Braid, 0x2A5A8A, 0x123050, 0xE0F6FF, Extra.Facets | Extra.Glow, 0x90E0FF),
        new(Blade.Chef, 11, 112, 0xD8FFE8, 0x40C878, 0x107040, Guard.Bolster, 0xE0C060, Grip.Rings, 0x0E4A2E, 0x06281A, 0xE0C060),
        new(Blade.Cutlass, 13, 110, 0xF4F8FC, 0xB0BCC8, 0x606C78, Guard.Ring, 0xE0B040, Grip.Wrap, 0x5A2A10, 0x2A1006, 0xE0B040),
        new(Blade.Dagger, 9, 112, 0xFFFFFF, 0xC0C8D8, 0x707890, Guard.Cross, 0xB8B8C8, Grip.Braid, 0x5A1A7A, 0x2A0A3A, 0xFF3050, Extra.Gems | Extra.Fuller),
        new(Blade.Serrated, 12, 110, 0xEEF2F6, 0xA8B2BC, 0x58626C, Guard.Bolster, 0x6A747E, Grip.Rivets, 0x1E2A3A, 0x0E141C, 0xFFA020),
        new(Blade.Tanto, 10, 112, 0x5A6068, 0x2A2E34, 0x101216, Guard.Bar, 0x1A1E22, Grip.Stripes, 0x22282E, 0x0E1014, 0x40FF80, Extra.Glow, 0x30FF70),
        new(Blade.Katana, 8, 116, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF, Guard.Tsuba, 0xF0F0F0, Grip.Braid, 0x303040, 0x101018, 0xFFFFFF, Extra.Rainbow),
        new(Blade.Wavy, 11, 112, 0xFF9A8A, 0xA01818, 0x3A0404, Guard.Cross, 0x2A0A0A, Grip.Rings, 0x1A0A0A, 0x080202, 0xFF3010, Extra.Glow, 0xFF2000),
    ];

    /// <summary>
    /// The index is a position in Styles, so inserting or reordering rows changes which knife a
    /// number gives. The lookup happens inside the drawing callback and throws if the index is
    /// outside the table.
    /// </summary>
    public static Texture DrawKnife(int index) => Draw($"knife_{index}", Width, Height, canvas => DrawStyle(canvas, Styles[index]));

    /// <summary>
    /// Layers are painted from back to front, so the order of the blocks is part of the picture:
    /// glow, metal, clipped surface detail, outline, handle, guard.
    /// </summary>
    private static void DrawStyle(SKCanvas canvas, Style s)
    {
        // The table is written at a slim scale; the game reads better with broader blades.
        s = s with { HalfWidth = MathF.Min(s.HalfWidth * 1.3f, 21f) };
        const float tip = 6f;
        float baseY = s.BladeBase;
        using var blade = BladePath(s.Blade, tip, baseY, s.HalfWidth);

        // The halo has to come before the clip is set, since it spreads outside the outline, and
        // before the metal, which then covers its middle and leaves the rim of light.
        if (s.Extra.HasFlag(Extra.Glow))
            using (var glow = Blurred(Hex(s.GlowColor, 190), 4f)) canvas.DrawPath(blade, glow);

        // Blade: metal lit from the left, with a bright bevel along the edge.
        SKColor[] metal = s.Extra.HasFlag(Extra.Rainbow)
            ? [Hex(0xFF4060), Hex(0xFFB030), Hex(0xFFF050), Hex(0x40E070), Hex(0x40A0FF), Hex(0xA060FF)]
            : [Hex(s.Light), Hex(s.Mid), Hex(s.Dark)];
        // Rainbow colours run down the blade from tip to base, while ordinary metal runs across
        // it, light on the left. The three stops pair with the three metal colours, so adding a
        // colour there needs another stop. A Rainbow style's Light and Mid are not used.
        var grad = s.Extra.HasFlag(Extra.Rainbow)
            ? Linear(new SKPoint(Cx, tip), new SKPoint(Cx, baseY), metal)
            : Linear(new SKPoint(Cx - s.HalfWidth, 0), new SKPoint(Cx + s.HalfWidth, 0), metal, [0f, 0.45f, 1f]);
        using (grad) canvas.DrawPath(blade, grad);

        // From here to the matching Restore, drawing is confined to the blade, so details may run
        // past its edges and be trimmed to shape.
        canvas.Save();
        canvas.ClipPath(blade, antialias: true);
        if (s.Extra.HasFlag(Extra.CandyStripes))
            using (var red = Fill(Hex(0xE8203A)))
                for (float y = -20; y < baseY + 20; y += 16)
                {
                    using var band = Polygon(new(0, y), new(Width, y - 14), new(Width, y - 7), new(0, y + 7));
                    canvas.DrawPath(band, red);
                }
        // The rainbow gradient has no left to right shading of its own, so this overlay adds it:
        // white at the left edge, clear in the middle, dark at the right.
        if (s.Extra.HasFlag(Extra.Rainbow))
            using (var sheen = Linear(new SKPoint(Cx - s.HalfWidth, 0), new SKPoint(Cx + s.HalfWidth, 0), [SKColors.White.WithAlpha(0.5f), SKColors.White.WithAlpha(0f), SKColors.Black.WithAlpha(0.3f)]))
                canvas.DrawRect(0, 0, Width, baseY, sheen);
        if (s.Extra.HasFlag(Extra.Hamon))
        {
            using var wave = new SKPath();
            wave.MoveTo(Cx + 1, baseY);
            // Each step climbs 6 units with its control point 3 units to the right, which makes a
            // row of scallops. Curve shifts each point by the same bend as the blade, so the line
            // follows the katana instead of running straight off it.
            for (float y = baseY; y > tip + 10; y -= 6) wave.QuadTo(Cx + 4 + Curve(s, y), y - 3, Cx + 1 + Curve(s, y - 6), y - 6);
            using var hamon = Stroke(SKColors.White.WithAlpha(0.8f), 1.2f);
            canvas.DrawPath(wave, hamon);
        }
        if (s.Extra.HasFlag(Extra.Fuller))
        {
            using var fuller = Stroke(Hex(s.Dark, 200), 2.2f);
            canvas.DrawLine(Cx, tip + 26, Cx, baseY - 6, fuller);
            using var lit = Stroke(SKColors.White.WithAlpha(0.5f), 1f);
            canvas.DrawLine(Cx - 1.5f, tip + 26, Cx - 1.5f, baseY - 6, lit);
        }
        // The offsets at the base differ left and right, and the slanted lines start at different
        // heights, so the facets look uneven. Lines that leave the outline are cut by the clip.
        if (s.Extra.HasFlag(Extra.Facets))
            using (var facet = Stroke(SKColors.White.WithAlpha(0.55f), 1f))
            {
                canvas.DrawLine(Cx, tip, Cx - 3, baseY, facet);
                canvas.DrawLine(Cx, tip, Cx + 5, baseY, facet);
                canvas.DrawLine(Cx - s.HalfWidth, baseY - 40, Cx + 2, baseY - 70, facet);
                canvas.DrawLine(Cx + s.HalfWidth, baseY - 20, Cx - 3, baseY - 45, facet);
            }
        if (s.Extra.HasFlag(Extra.Cracks))
            using (var crack = Stroke(Hex(0x6A5A40, 170), 1f))
            {
                using var p = new SKPath();
                p.MoveTo(Cx - 4, baseY - 10); p.LineTo(Cx - 1, baseY - 30); p.LineTo(Cx - 5, baseY - 46); p.LineTo(Cx - 2, baseY - 70);
                p.MoveTo(Cx + 5, baseY - 50); p.LineTo(Cx + 2, baseY - 62);
                canvas.DrawPath(p, crack);
            }
        // Clear blending erases the pixels to transparent, so the background shows through the
        // hole; painting a colour would only make a spot. It must follow the metal, or the metal
        // would fill it again. The cleaver's hole is centred at x = 37, y = 20.
        if (s.Extra.HasFlag(Extra.Hole))
            using (var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear })
                canvas.DrawCircle(Cx + s.HalfWidth - 8, tip + 14, 3.5f, hole);
        // Specular streak down the flat of the blade.
        using (var streak = Linear(new SKPoint(0, tip), new SKPoint(0, baseY), [SKColors.White.WithAlpha(0.9f), SKColors.White.WithAlpha(0.15f)]))
        {
            // The gradient paint is turned into a 2 unit stroke. The line sits 45 percent of the
            // half width left of centre, about x = 17.6 for a half width of 14.3.
            streak.Style = SKPaintStyle.Stroke;
            streak.StrokeWidth = 2f;
            canvas.DrawLine(Cx - s.HalfWidth * 0.45f, tip + 14, Cx - s.HalfWidth * 0.45f, baseY - 4, streak);
        }
        canvas.Restore();
        // Drawn after Restore because the clip would remove the outer half of the stroke. A Dark
        // of 0xFFFFFF, as on the rainbow katana, selects a fixed grey, since halving white gives
        // only a mid grey; other styles use half their Dark colour.
        using (var outline = Stroke(Hex(s.Dark == 0xFFFFFF ? 0x505060u : Darken(s.Dark), 230), 1.3f)) canvas.DrawPath(blade, outline);
        // The rim repeats the centre and radius of the erased hole above, so the two must be
        // changed together.
        if (s.Extra.HasFlag(Extra.Hole))
            using (var rim = Stroke(Hex(Darken(s.Dark), 230), 1.2f)) canvas.DrawCircle(Cx + s.HalfWidth - 8, tip + 14, 3.5f, rim);

        DrawHandle(canvas, s, baseY);
        DrawGuard(canvas, s, baseY);
    }

    /// <summary>
    /// Halves each colour channel, rounding down, and drops any alpha bits. The 0x7F masks discard
    /// the bit that the shift brings in from the next higher channel. For example, 0x6A7886 becomes
    /// 0x353C43.
    /// </summary>
    private static uint Darken(uint c) => ((c >> 17) & 0x7F) << 16 | ((c >> 9) & 0x7F) << 8 | ((c >> 1) & 0x7F);

    /// <summary>
    /// Sideways shift of a curved blade at height y, growing with the square of the distance from
    /// the base and zero for straight blades. It repeats the formula of Bend in BladePath, so a
    /// change to one needs the other, or the hamon line drifts off the blade. For the katana with
    /// base 118, the shift at y = 6 is 0.0009 * 112 * 112 * 0.5, about 5.6.
    /// </summary>
    private static float Curve(Style s, float y) => s.Blade is Blade.Katana or Blade.Cutlass ? 0.0009f * (y - s.BladeBase) * (y - s.BladeBase) * (s.Blade == Blade.Cutlass ? 0.7f : 0.5f) : 0f;

    /// <summary>
    /// Returns a new path that the caller must dispose. Every case starts at the left of the base,
    /// goes up to the tip and comes down the right side to the base, so the final Close supplies
    /// the straight bottom edge. A Blade value without a case would give an empty path and
    /// therefore no visible blade.
    /// </summary>
    private static SKPath BladePath(Blade blade, float tip, float baseY, float w)
    {
        var p = new SKPath();
        float len = baseY - tip;
        switch (blade)
        {
            case Blade.Chef:
                p.MoveTo(Cx - w * 0.7f, baseY);
                p.LineTo(Cx - w * 0.7f, tip + 10);
                p.QuadTo(Cx - w * 0.6f, tip, Cx - w * 0.35f, tip);
                p.CubicTo(Cx + w * 0.4f, tip + len * 0.25f, Cx + w, tip + len * 0.5f, Cx + w, baseY);
                break;
            case Blade.Serrated:
                p.MoveTo(Cx - w * 0.7f, baseY);
                p.LineTo(Cx - w * 0.7f, tip + 8);
                p.LineTo(Cx - w * 0.5f, tip);
                p.QuadTo(Cx + w * 0.5f, tip + 12, Cx + w, tip + 30);
                // Each tooth is 7 high and cuts 3.5 inward. With the base at 110, y runs from 36
                // to 99, giving ten teeth that end at 106, and the next line fills the last 4
                // units straight.
                for (float y = tip + 30; y < baseY - 4; y += 7) { p.LineTo(Cx + w - 3.5f, y + 3.5f); p.LineTo(Cx + w, y + 7); }
                p.LineTo(Cx + w, baseY);
                break;
            case Blade.Dagger:
                p.MoveTo(Cx - w, baseY);
                p.CubicTo(Cx - w * 1.05f, tip + len * 0.5f, Cx - w * 0.4f, tip + len * 0.15f, Cx, tip);
                p.CubicTo(Cx + w * 0.4f, tip + len * 0.15f, Cx + w * 1.05f, tip + len * 0.5f, Cx + w, baseY);
                break;
            case Blade.Cleaver:
                p.MoveTo(Cx - w * 0.85f, baseY);
                p.LineTo(Cx - w * 0.85f, tip + 8);
                p.LineTo(Cx + w, tip + 2);
                p.LineTo(Cx + w, baseY);
                break;
            case Blade.Katana:
            case Blade.Cutlass:
            {
                float k = blade == Blade.Cutlass ? 0.7f : 0.5f;
                // The bend is zero at the base, so the blade meets the guard on the centre line,
                // and it pushes both edges right as y nears the tip.
                float Bend(float y) => 0.0009f * (y - baseY) * (y - baseY) * k;
                p.MoveTo(Cx - w, baseY);
                for (float y = baseY; y > tip + 14; y -= 8) p.LineTo(Cx - w + Bend(y), y);
                p.LineTo(Cx - w + Bend(tip), tip);
                p.LineTo(Cx + w * (blade == Blade.Cutlass ? 1.2f : 1f) + Bend(tip + 18), tip + 18);
                // For the cutlass, the sine's angle runs from near 0 to 3 radians, just under half
                // a turn, so the edge swells once to about 1.4 times the half width near the
                // middle and narrows again. The katana keeps a factor of 1.
                for (float y = tip + 24; y <= baseY; y += 8) p.LineTo(Cx + w * (blade == Blade.Cutlass ? 1f + 0.4f * MathF.Sin((y - tip) / len * 3f) : 1f) + Bend(y), y);
                p.LineTo(Cx + w, baseY);
                break;
            }
            case Blade.Kunai:
                p.MoveTo(Cx - w * 0.35f, baseY);
                p.LineTo(Cx - w, baseY - len * 0.3f);
                p.LineTo(Cx, tip);
                p.LineTo(Cx + w, baseY - len * 0.3f);
                p.LineTo(Cx + w * 0.35f, baseY);
                break;
            case Blade.Bowie:
                p.MoveTo(Cx - w * 0.8f, baseY);
                p.LineTo(Cx - w * 0.8f, tip + len * 0.35f);
                p.QuadTo(Cx - w * 0.2f, tip + len * 0.2f, Cx - w * 0.1f, tip);
                p.CubicTo(Cx + w * 0.8f, tip + len * 0.2f, Cx + w * 1.05f, tip + len * 0.5f, Cx + w * 0.9f, baseY);
                break;
            case Blade.Tanto:
                p.MoveTo(Cx - w * 0.8f, baseY);
                p.LineTo(Cx - w * 0.8f, tip);
                p.LineTo(Cx + w * 0.9f, tip + 18);
                p.LineTo(Cx + w * 0.9f, baseY);
                break;
            case Blade.Flame:
            case Blade.Wavy:
            {
                // A whole number of waves makes the sine return to zero at both ends, so the base
                // and the tip stay centred.
                int waves = blade == Blade.Flame ? 4 : 5;
                float amp = blade == Blade.Flame ? 4.5f : 3f;
                var left = new List<SKPoint>();
                var right = new List<SKPoint>();
                for (int i = 0; i <= 40; i++)
                {
                    float t = i / 40f;
                    // Samples stop 8 units below the tip, and the later LineTo joins both sides to
                    // a point.
                    float y = baseY - t * (len - 8);
                    // The width shrinks slowly at first and quickly near the tip: halfway up,
                    // about 78 percent of w is left. The added 1 keeps the two sides apart at the
                    // last sample.
                    float width = w * (1f - MathF.Pow(t, 2.2f)) + 1f;
                    float wave = amp * MathF.Sin(t * waves * MathF.PI * 2f) * (1f - t * 0.5f);
                    left.Add(new SKPoint(Cx - width + wave, y));
                    // Flame mirrors the wave, so both edges swell and pinch together. Wavy uses
                    // the same wave on both sides, so the whole blade snakes from side to side.
                    right.Add(new SKPoint(Cx + width + (blade == Blade.Flame ? -wave : wave), y));
                }
                p.MoveTo(left[0]);
                foreach (var pt in left) p.LineTo(pt);
                p.LineTo(Cx, tip);
                // The right side was collected from base to tip, so it is walked backwards to
                // carry on down from the tip. Going forwards would make the outline cross over
                // itself.
                for (int i = right.Count - 1; i >= 0; i--) p.LineTo(right[i]);
                break;
            }
            case Blade.Crystal:
                p.MoveTo(Cx - w * 0.6f, baseY);
                p.LineTo(Cx - w, baseY - len * 0.45f);
                p.LineTo(Cx - w * 0.3f, tip + 10);
                p.LineTo(Cx + w * 0.1f, tip);
                p.LineTo(Cx + w, baseY - len * 0.6f);
                p.LineTo(Cx + w * 0.7f, baseY);
                break;
            case Blade.Icicle:
                p.MoveTo(Cx - w, baseY);
                // Odd steps are pulled 2.5 inward, which makes the jagged edge. Dividing by 5.5
                // and 5.2 rather than 5 leaves the fifth point a little width and keeps it just
                // below the tip. The right side below uses the same steps 6 units lower, so the
                // notches do not line up across the blade.
                for (int i = 1; i <= 5; i++) p.LineTo(Cx - w * (1f - i / 5.5f) + (i % 2) * 2.5f, baseY - len * i / 5.2f);
                p.LineTo(Cx, tip);
                for (int i = 5; i >= 1; i--) p.LineTo(Cx + w * (1f - i / 5.5f) - (i % 2) * 2.5f, baseY - len * i / 5.2f + 6);
                p.LineTo(Cx + w, baseY);
                break;
            case Blade.Bone:
                p.MoveTo(Cx - w * 0.9f, baseY);
                p.LineTo(Cx - w * 0.8f, tip + len * 0.55f);
                p.LineTo(Cx - w * 0.5f, tip + len * 0.35f);
                p.LineTo(Cx - w * 0.55f, tip + len * 0.2f);
                p.LineTo(Cx - w * 0.15f, tip);
                p.QuadTo(Cx + w * 0.6f, tip + len * 0.2f, Cx + w * 0.7f, tip + len * 0.4f);
                p.LineTo(Cx + w * 0.45f, tip + len * 0.5f);
                p.LineTo(Cx + w * 0.9f, tip + len * 0.62f);
                p.LineTo(Cx + w * 0.9f, baseY);
                break;
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// The y passed in is the blade's base. Most shapes start slightly above it and end below the
    /// handle's top at y + 4, so they cover the joint.
    /// </summary>
    private static void DrawGuard(SKCanvas canvas, Style s, float y)
    {
        var g = Hex(s.GuardColor);
        var lit = Mix(g, SKColors.White, 0.55f);
        var dark = Mix(g, SKColors.Black, 0.55f);
        using var paint = Linear(new SKPoint(0, y - 4), new SKPoint(0, y + 6), [lit, g, dark]);
        using var edge = Stroke(Mix(g, SKColors.Black, 0.75f).WithAlpha(0.9f), 1.1f);
        switch (s.Guard)
        {
            case Guard.Bolster:
            {
                var r = new SKRoundRect(new SKRect(Cx - 9, y - 1, Cx + 9, y + 9), 3);
                canvas.DrawRoundRect(r, paint); canvas.DrawRoundRect(r, edge);
                break;
            }
            case Guard.Bar:
            {
                var r = new SKRoundRect(new SKRect(Cx - 16, y - 1, Cx + 16, y + 7), 3.5f);
                canvas.DrawRoundRect(r, paint); canvas.DrawRoundRect(r, edge);
                break;
            }
            case Guard.Tsuba:
            {
                var rect = new SKRect(Cx - 13, y - 2, Cx + 13, y + 8);
                canvas.DrawOval(rect, paint); canvas.DrawOval(rect, edge);
                using var gold = Stroke(Hex(0xD8A838), 1.2f);
                canvas.DrawOval(new SKRect(Cx - 10, y, Cx + 10, y + 6), gold);
                break;
            }
            case Guard.Cross:
            {
                using var path = new SKPath();
                path.MoveTo(Cx - 20, y - 4);
                path.QuadTo(Cx, y + 2, Cx + 20, y - 4);
                path.LineTo(Cx + 18, y + 3);
                path.QuadTo(Cx, y + 10, Cx - 18, y + 3);
                path.Close();
                canvas.DrawPath(path, paint); canvas.DrawPath(path, edge);
                // Balls finish the ends of the crosspiece, and their edges are stroked after both
                // fills. The gem comes last so that it sits on top of the metal.
                canvas.DrawCircle(Cx - 20, y - 1, 3.5f, paint); canvas.DrawCircle(Cx + 20, y - 1, 3.5f, paint);
                canvas.DrawCircle(Cx - 20, y - 1, 3.5f, edge); canvas.DrawCircle(Cx + 20, y - 1, 3.5f, edge);
                if (s.Extra.HasFlag(Extra.Gems))
                    using (var gem = Radial(new SKPoint(Cx - 1, y + 1), 5f, [Hex(0xFFC0C0), Hex(0xE01030), Hex(0x600010)]))
                        canvas.DrawCircle(Cx, y + 2.5f, 4f, gem);
                break;
            }
            case Guard.Ring:
            {
                var r = new SKRoundRect(new SKRect(Cx - 12, y - 1, Cx + 12, y + 7), 4);
                canvas.DrawRoundRect(r, paint); canvas.DrawRoundRect(r, edge);
                break;
            }
            case Guard.None:
                break;
        }
    }

    private static void DrawHandle(SKCanvas canvas, Style s, float baseY)
    {
        // The handle starts 4 below the blade's base and stops 10 above the canvas bottom. That
        // room is needed by the pommel: the kunai's ring reaches to about y = 190.8 of 192.
        float top = baseY + 4, bottom = Height - 10f;
        float hw = s.Grip == Grip.Braid ? 6.5f : 7.5f;
        var rect = new SKRoundRect(new SKRect(Cx - hw, top, Cx + hw, bottom), 4.5f);
        using (var paint = Linear(new SKPoint(Cx - hw, 0), new SKPoint(Cx + hw, 0), [Mix(Hex(s.Handle), SKColors.White, 0.3f), Hex(s.Handle), Hex(s.HandleDark)], [0f, 0.4f, 1f]))
            canvas.DrawRoundRect(rect, paint);
        canvas.Save();
        // Grip patterns are drawn as plain rectangles and lines across the full width; this clip
        // trims them to the rounded handle.
        canvas.ClipRoundRect(rect, antialias: true);
        var accent = Hex(s.Accent);
        switch (s.Grip)
        {
            case Grip.Rivets:
                using (var rivet = Radial(new SKPoint(Cx - 1, 0), 3f, [SKColors.White, accent, Mix(accent, SKColors.Black, 0.5f)]))
                    for (int i = 0; i < 3; i++)
                    {
                        // Spreads three rivets evenly, the first 14 below the top and the last 12
                        // above the bottom. With the base at 112 they land at y = 130, 150 and
                        // 170.
                        float y = top + 14 + i * (bottom - top - 26) / 2f;
                        // The rivet's gradient is fixed around y = 0, so the canvas is moved
                        // rather than the circle. This lets one paint give each rivet the same
                        // highlight.
                        canvas.Save(); canvas.Translate(0, y);
                        canvas.DrawCircle(Cx, 0, 2.3f, rivet);
                        canvas.Restore();
                    }
                break;
            case Grip.Wrap:
            case Grip.Braid:
                using (var wrap = Stroke(s.Grip == Grip.Braid ? accent.WithAlpha(0.85f) : Mix(Hex(s.Handle), SKColors.Black, 0.45f), s.Grip == Grip.Braid ? 1.8f : 2.2f))
                    for (float y = top + 4; y < bottom + 8; y += 7)
                    {
                        canvas.DrawLine(Cx - hw, y, Cx + hw, y - 5, wrap);
                        if (s.Grip == Grip.Braid) canvas.DrawLine(Cx - hw, y - 5, Cx + hw, y, wrap);
                    }
                break;
            case Grip.Rings:
                using (var ring = Fill(accent))
                    for (float y = top + 6; y < bottom - 4; y += 12) canvas.DrawRect(Cx - hw, y, hw * 2, 3, ring);
                break;
            case Grip.Stripes:
                using (var stripe = Fill(accent.WithAlpha(0.9f)))
                    for (float y = top + 8; y < bottom - 4; y += 14) canvas.DrawRect(Cx - hw, y, hw * 2, 5, stripe);
                break;
            case Grip.Plain:
                using (var line = Stroke(accent.WithAlpha(0.7f), 1.5f)) canvas.DrawLine(Cx, top + 6, Cx, bottom - 6, line);
                break;
        }
        using (var shine = Stroke(SKColors.White.WithAlpha(0.3f), 1.5f)) canvas.DrawLine(Cx - hw + 2.5f, top + 3, Cx - hw + 2.5f, bottom - 3, shine);
        canvas.Restore();
        // Stroked after Restore so that the clip does not cut away its outer half.
        using (var edge = Stroke(Hex(s.HandleDark == 0 ? 0x000000u : Darken(s.HandleDark)).WithAlpha(0.9f), 1.2f)) canvas.DrawRoundRect(rect, edge);

        // Pommel cap.
        var g = Hex(s.Guard == Guard.None ? s.Accent : s.GuardColor);
        using var cap = Radial(new SKPoint(Cx - 2, bottom), 7f, [Mix(g, SKColors.White, 0.6f), g, Mix(g, SKColors.Black, 0.5f)]);
        using var capEdge = Stroke(Mix(g, SKColors.Black, 0.7f), 1.1f);
        if (s.Blade == Blade.Kunai)
        {
            using var ring = Stroke(g, 2.5f);
            canvas.DrawCircle(Cx, bottom + 3, 4.5f, ring);
        }
        else
        {
            // The cap is 1 unit wider than the handle on each side and overlaps its lower end by
            // 3, hiding the rounded corners. It follows hw, so it also fits the narrower braid
            // grip.
            var r = new SKRoundRect(new SKRect(Cx - hw - 1, bottom - 3, Cx + hw + 1, bottom + 5), 3.5f);
            canvas.DrawRoundRect(r, cap);
            canvas.DrawRoundRect(r, capEdge);
        }
    }

    /// <summary>HUD counter: a plain knife silhouette, bright while the knife is still to throw, dim once thrown.</summary>
    public static Texture DrawHudKnife(bool used) => Draw(used ? "hud_knife_used" : "hud_knife", 32, 96, canvas =>
    {
        // These coordinates belong to the 32 by 96 icon and do not use Width, Height or Cx, so
        // changes to the big knives leave the icon alone.
        using var blade = new SKPath();
        blade.MoveTo(11, 56);
        blade.LineTo(11, 8);
        blade.QuadTo(12, 2, 15, 2);
        blade.CubicTo(20, 14, 23, 30, 23, 56);
        blade.Close();
        var handle = new SKRoundRect(new SKRect(11, 60, 21, 92), 4);
        var guard = new SKRoundRect(new SKRect(7, 55, 25, 61), 2.5f);
        // A used knife is the same white at alpha 70 of 255, about 27 percent, and gets neither
        // the shadow nor the edge line.
        var color = used ? new SKColor(255, 255, 255, 70) : SKColors.White;
        if (!used)
            using (var shadow = Blurred(SKColors.Black.WithAlpha(0.5f), 1.5f))
            {
                // Moving the canvas lets the shadow reuse the same three shapes, offset right and
                // down. Restore must come before the fill, or the knife itself would shift as well
                // and hide its shadow.
                canvas.Save(); canvas.Translate(1, 2);
                canvas.DrawPath(blade, shadow); canvas.DrawRoundRect(handle, shadow); canvas.DrawRoundRect(guard, shadow);
                canvas.Restore();
            }
        using var fill = Fill(color);
        canvas.DrawPath(blade, fill);
        canvas.DrawRoundRect(handle, fill);
        canvas.DrawRoundRect(guard, fill);
        if (!used)
            using (var edge = Stroke(new SKColor(150, 160, 175), 1f)) canvas.DrawLine(16, 10, 16, 52, edge);
    });
}
