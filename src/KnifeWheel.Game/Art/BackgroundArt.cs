using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>Dark level backgrounds: a hue per level range, a soft light behind the wheel, a faint pattern and a vignette.
/// Kept quiet on purpose: the wheel and knives must stay the brightest things on screen.</summary>
internal static class BackgroundArt
{
    public const int Width = 540;
    public const int Height = 960;

    // The wheel sits in the upper half; its light pool is centred there.
    private const float GlowX = Width / 2f, GlowY = Height * 0.34f;

    private static readonly (uint Top, uint Bottom, uint Glow, uint Pattern)[] Themes =
    [
        (0x2A1A4A, 0x0A0616, 0x6A4AB0, 0xB090FF), // 1 indigo
        (0x0E3A44, 0x03101A, 0x2A9AA8, 0x80F0FF), // 2 teal
        (0x4A1424, 0x12040A, 0xB03A4A, 0xFF8AA0), // 3 wine
        (0x143A22, 0x040E08, 0x3A9A5A, 0xA0FFB0), // 4 forest
        (0x0E1E4A, 0x02060F, 0x3A60C8, 0x90B0FF), // 5 midnight
        (0x3E2410, 0x100804, 0xB0702A, 0xFFD090), // 6 ember
        (0x2E2E36, 0x08080C, 0x8A8AA0, 0xE0E0F0), // 7 steel
    ];

    public static Texture Draw(int index) => ArtCanvas.Draw($"background_{index}", Width, Height, canvas =>
    {
        var (top, bottom, glow, pattern) = Themes[index - 1];
        using (var p = Linear(new SKPoint(0, 0), new SKPoint(0, Height), [Hex(top), Mix(Hex(top), Hex(bottom), 0.55f), Hex(bottom)], [0f, 0.5f, 1f]))
            canvas.DrawRect(0, 0, Width, Height, p);
        using (var p = Radial(new SKPoint(GlowX, GlowY), 460f, [Hex(glow, 120), Hex(glow, 40), Hex(glow, 0)], [0f, 0.45f, 1f]))
            canvas.DrawRect(0, 0, Width, Height, p);

        var ink = Hex(pattern);
        var rnd = new ArtRandom((ulong)(77 + index));
        switch (index)
        {
            case 1: // diagonal pinstripes
                using (var line = Stroke(ink.WithAlpha(0.05f), 10f))
                    for (float x = -Height; x < Width; x += 44) canvas.DrawLine(x, Height, x + Height, 0, line);
                break;
            case 2: // dot grid
                using (var dot = Fill(ink.WithAlpha(0.08f)))
                    for (int y = 0; y < Height + 30; y += 30)
                        for (int x = (y / 30) % 2 * 15; x < Width + 30; x += 30) canvas.DrawCircle(x, y, 2.2f, dot);
                break;
            case 3: // ripples around the wheel
                using (var ring = Stroke(ink.WithAlpha(0.05f), 3f))
                    for (float r = 260; r < 1100; r += 46) canvas.DrawCircle(GlowX, GlowY, r, ring);
                break;
            case 4: // soft rays from behind the wheel
                using (var ray = Fill(ink.WithAlpha(0.035f)))
                    for (int i = 0; i < 18; i++)
                    {
                        using var wedge = Polygon(new SKPoint(GlowX, GlowY), Polar(GlowX, GlowY, 1400, i * 20f), Polar(GlowX, GlowY, 1400, i * 20f + 9f));
                        canvas.DrawPath(wedge, ray);
                    }
                break;
            case 5: // far stars
                for (int i = 0; i < 120; i++)
                {
                    float size = rnd.Range(0.6f, 2.2f);
                    using var star = Fill(ink.WithAlpha(rnd.Range(0.08f, 0.4f)));
                    canvas.DrawCircle(rnd.Range(0, Width), rnd.Range(0, Height), size, star);
                }
                break;
            case 6: // diamond lattice
                using (var line = Stroke(ink.WithAlpha(0.05f), 2f))
                    for (float x = -Height; x < Width + Height; x += 60)
                    {
                        canvas.DrawLine(x, 0, x + Height * 0.6f, Height, line);
                        canvas.DrawLine(x, 0, x - Height * 0.6f, Height, line);
                    }
                break;
            case 7: // concentric squares, like a forge floor
                using (var line = Stroke(ink.WithAlpha(0.045f), 3f))
                    for (float r = 40; r < Height; r += 52) canvas.DrawRect(GlowX - r, GlowY - r, 2 * r, 2 * r, line);
                break;
        }

        // Floating bokeh motes give depth without drawing the eye.
        for (int i = 0; i < 14; i++)
        {
            float x = rnd.Range(0, Width), y = rnd.Range(0, Height), r = rnd.Range(10, 46);
            using var mote = Radial(new SKPoint(x, y), r, [ink.WithAlpha(0.07f), ink.WithAlpha(0f)]);
            canvas.DrawCircle(x, y, r, mote);
        }

        using (var vignette = Radial(new SKPoint(Width / 2f, Height * 0.45f), Height * 0.72f, [SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.65f)], [0f, 0.55f, 1f]))
            canvas.DrawRect(0, 0, Width, Height, vignette);
    });
}
