using KnifeWheel.Engine.Assets;
using SkiaSharp;
using static KnifeWheel.Game.Art.ArtCanvas;

namespace KnifeWheel.Game.Art;

/// <summary>
/// The poster of the game's own advertisement (what the desktop build shows where a phone shows a network's
/// rewarded video): a lit stage, the wheel bristling with knives, one more knife flying up, coins bursting off.
/// The texts are laid over it by the screen, so it holds no lettering.
/// </summary>
internal static class PromoArt
{
    public const int Width = 720;
    public const int Height = 1080;

    public static Texture DrawPoster(Texture wheel, Texture coin, Func<int, Texture> knife) => Draw("ad_poster", Width, Height, canvas =>
    {
        // The wheel sits low enough that the knives round it leave the top free for the title.
        const float cx = Width / 2f, cy = 560f, r = 210f;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var rect = new SKRoundRect(new SKRect(0, 0, Width, Height), 48);
        canvas.Save();
        canvas.ClipRoundRect(rect, antialias: true);

        // A warm sky falling to a deep violet floor, with rays from behind the wheel.
        using (var sky = Linear(new SKPoint(0, 0), new SKPoint(0, Height), [Hex(0xFF9A3C), Hex(0xD8406A), Hex(0x3A1460), Hex(0x120826)], [0f, 0.3f, 0.7f, 1f]))
            canvas.DrawRect(0, 0, Width, Height, sky);
        using (var ray = Radial(new SKPoint(cx, cy), 700, [Hex(0xFFF0B0, 120), Hex(0xFFC060, 40), Hex(0xFFC060, 0)], [0f, 0.5f, 1f]))
            for (int i = 0; i < 18; i++)
            {
                using var wedge = Polygon(new SKPoint(cx, cy), Polar(cx, cy, 1100, i * 20f - 4f), Polar(cx, cy, 1100, i * 20f + 4f));
                canvas.DrawPath(wedge, ray);
            }
        using (var halo = Radial(new SKPoint(cx, cy), r * 1.5f, [Hex(0xFFF4C0, 200), Hex(0xFFD070, 0)])) canvas.DrawCircle(cx, cy, r * 1.5f, halo);

        // Knives stuck all round the rim, drawn under the wheel so only their handles stick out.
        using var wheelImage = ToImage(wheel);
        using var coinImage = ToImage(coin);
        using var shadow = new SKPaint { IsAntialias = true, ImageFilter = SKImageFilter.CreateDropShadow(4, 8, 5, 5, SKColors.Black.WithAlpha(0.45f)) };
        for (int i = 0; i < 8; i++)
        {
            // Round the rim, leaving the lowest point free for the knife on its way and the top for the title.
            float angle = 30f + i * 40f + (i >= 4 ? 20f : 0f);
            using var knifeImage = ToImage(knife((i * 7 + 3) % GameArt.KnifeCount));
            canvas.Save();
            canvas.RotateDegrees(angle, cx, cy);
            // Blade up into the wheel from its lowest point, then turned round with it.
            canvas.DrawImage(knifeImage, new SKRect(cx - 26, cy + r - 70, cx + 26, cy + r + 138), sampling, shadow);
            canvas.Restore();
        }
        using (var wheelShadow = Blurred(SKColors.Black.WithAlpha(0.5f), 14)) canvas.DrawCircle(cx + 6, cy + 16, r, wheelShadow);
        canvas.DrawImage(wheelImage, new SKRect(cx - r, cy - r, cx + r, cy + r), sampling, null);

        // The next knife on its way up, with speed lines behind it.
        using (var trail = Linear(new SKPoint(0, 1070), new SKPoint(0, 890), [SKColors.White.WithAlpha(0f), SKColors.White.WithAlpha(0.7f)]))
            foreach (float dx in new[] { -14f, 0f, 14f })
                canvas.DrawRect(new SKRect(cx + dx - 3, 890, cx + dx + 3, 1070), trail);
        using (var flying = ToImage(knife(0)))
            canvas.DrawImage(flying, new SKRect(cx - 27, 836, cx + 27, 1052), sampling, shadow);

        // Coins bursting off the wheel.
        var rnd = new ArtRandom(2024);
        for (int i = 0; i < 12; i++)
        {
            float a = rnd.Range(0f, 360f), d = rnd.Range(r + 40, r + 190), s = rnd.Range(34f, 62f);
            SKPoint p = Polar(cx, cy, d, a);
            if (p.Y > 780 && MathF.Abs(p.X - cx) < 120) continue; // keep the flying knife clear
            canvas.Save();
            canvas.RotateDegrees(rnd.Range(-40f, 40f), p.X, p.Y);
            canvas.DrawImage(coinImage, new SKRect(p.X - s / 2, p.Y - s / 2, p.X + s / 2, p.Y + s / 2), sampling, shadow);
            canvas.Restore();
        }
        using (var sparkle = Fill(SKColors.White.WithAlpha(0.9f)))
            for (int i = 0; i < 22; i++)
            {
                SKPoint p = new(rnd.Range(20f, Width - 20f), rnd.Range(230f, 840f));
                float s = rnd.Range(5f, 13f);
                if (SKPoint.Distance(p, new SKPoint(cx, cy)) < r + 12) continue;
                using var star = Star(p.X, p.Y, 4, s, s * 0.3f);
                canvas.DrawPath(star, sparkle);
            }

        // Room for the title at the top and the call to play at the bottom.
        using (var top = Linear(new SKPoint(0, 0), new SKPoint(0, 190), [Hex(0x200A30, 170), Hex(0x200A30, 0)])) canvas.DrawRect(0, 0, Width, 190, top);
        using (var bottom = Linear(new SKPoint(0, 900), new SKPoint(0, Height), [Hex(0x120826, 0), Hex(0x120826, 200)])) canvas.DrawRect(0, 900, Width, Height - 900, bottom);
        canvas.Restore();
        using (var edge = Stroke(Hex(0xFFE08A, 200), 6f)) canvas.DrawRoundRect(new SKRoundRect(new SKRect(3, 3, Width - 3, Height - 3), 46), edge);
    });
}
