/*
 * Paints one texture for each particle kind. Draw takes the pixel size from SizeOf, then gives
 * ArtCanvas.Draw a callback whose switch paints that kind. A new kind needs a case in both:
 * without a size the call throws, and without a drawing case the callback paints nothing.
 */
using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>Small particle pictures. Glow and smoke are white so effects can tint them; the rest carry their own colour.</summary>
internal static class ParticleArt
{
    /// <summary>
    /// The round kinds use half the width as their radius, so they need square sizes. WoodChip and
    /// Smoke are drawn with fixed pixel measures and do not grow when their size here is changed.
    /// </summary>
    public static (int Width, int Height) SizeOf(ParticleKind kind) => kind switch
    {
        ParticleKind.Glow => (32, 32),
        ParticleKind.WoodChip => (32, 16),
        ParticleKind.Spark => (24, 24),
        ParticleKind.Star => (48, 48),
        ParticleKind.Smoke => (64, 64),
        ParticleKind.Ember => (24, 24),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static Texture Draw(ParticleKind kind)
    {
        var (w, h) = SizeOf(kind);
        return ArtCanvas.Draw("particle_" + kind.ToString().ToLowerInvariant(), w, h, canvas =>
        {
            float cx = w / 2f, cy = h / 2f;
            switch (kind)
            {
                case ParticleKind.Glow:
                    using (var p = Radial(new SKPoint(cx, cy), cx, [SKColors.White, SKColors.White.WithAlpha(0.45f), SKColors.White.WithAlpha(0f)], [0f, 0.35f, 1f]))
                        canvas.DrawCircle(cx, cy, cx, p);
                    break;
                case ParticleKind.WoodChip:
                {
                    // The outline spans x 1 to 31 and y 3 to 13 of the 32 by 16 picture, and the
                    // gradient below runs over that same height.
                    using var chip = Polygon(new(1, 9), new(7, 4), new(18, 3), new(31, 7), new(24, 11), new(12, 13), new(4, 12));
                    using (var p = Linear(new SKPoint(0, 3), new SKPoint(0, 13), [Hex(0xF8D49A), Hex(0xD09050), Hex(0x8A5424)])) canvas.DrawPath(chip, p);
                    using (var grain = Stroke(Hex(0x8A5424, 160), 1f)) canvas.DrawLine(6, 8, 26, 7, grain);
                    using (var edge = Stroke(Hex(0x4A2A10, 220), 1f)) canvas.DrawPath(chip, edge);
                    break;
                }
                case ParticleKind.Spark:
                    using (var halo = Radial(new SKPoint(cx, cy), cx, [Hex(0xFFE080, 200), Hex(0xFF9A20, 0)])) canvas.DrawCircle(cx, cy, cx, halo);
                    using (var star = Star(cx, cy, 4, cx - 1, 2.2f, 0f)) using (var f = Fill(Hex(0xFFFBE0))) canvas.DrawPath(star, f);
                    break;
                case ParticleKind.Star:
                    using (var halo = Radial(new SKPoint(cx, cy), cx * 0.7f, [Hex(0xFFF0A0, 170), Hex(0xFFC020, 0)])) canvas.DrawCircle(cx, cy, cx, halo);
                    using (var star = Star(cx, cy, 4, cx - 1, 5f))
                    using (var f = Radial(new SKPoint(cx, cy), cx, [SKColors.White, Hex(0xFFE060), Hex(0xFFB010)], [0f, 0.35f, 1f]))
                        canvas.DrawPath(star, f);
                    // The points of a four-pointed star are 90 degrees apart, so turning this one
                    // by 45 puts its points between those of the large star.
                    using (var small = Star(cx, cy, 4, cx * 0.45f, 3f, -45f)) using (var f = Fill(SKColors.White.WithAlpha(0.8f))) canvas.DrawPath(small, f);
                    break;
                case ParticleKind.Smoke:
                {
                    var rnd = new ArtRandom(404);
                    for (int i = 0; i < 7; i++)
                    {
                        // Puff 0 sits at the centre with radius 20. Puffs 1 to 6 ring it at 60
                        // degree steps, 8 to 14 pixels out. Distance is drawn from rnd before
                        // radius, so swapping the two calls changes the picture.
                        var pt = Polar(cx, cy, i == 0 ? 0 : rnd.Range(8, 14), i * 60f);
                        float r = i == 0 ? 20 : rnd.Range(11, 15);
                        // The extra 6 pixels give the fade room: puff 0 reaches 26 pixels, passing
                        // 30% opacity at 15.6.
                        using var puff = Radial(pt, r + 6, [SKColors.White.WithAlpha(0.55f), SKColors.White.WithAlpha(0.3f), SKColors.White.WithAlpha(0f)], [0f, 0.6f, 1f]);
                        canvas.DrawCircle(pt, r + 6, puff);
                    }
                    break;
                }
                case ParticleKind.Ember:
                    using (var p = Radial(new SKPoint(cx, cy), cx, [Hex(0xFFFFE0), Hex(0xFFC040), Hex(0xFF5010, 120), Hex(0xFF3000, 0)], [0f, 0.25f, 0.55f, 1f]))
                        canvas.DrawCircle(cx, cy, cx, p);
                    break;
            }
        });
    }
}
