/*
 * Paints the demo pictures with Skia and computes a beep, so the scenes need no asset files. Each
 * picture method passes its size and a paint callback to Draw, which owns the bitmap and canvas
 * and returns the finished pixels as a Texture. Beep works alone and fills a sample array by
 * formula. Nothing is cached here: a call makes a new object, so a caller that wants to share one
 * must keep it.
 */
using KnifeWheel.Engine.Assets;
using SkiaSharp;

namespace KnifeWheel.Desktop.Demo;

/// <summary>Pictures and a beep made in code for the demo scene, until the game's own art arrives.</summary>
internal static class DemoArt
{
    /// <summary>Draws with Skia into a premultiplied RGBA texture (Skia's layout matches the engine's).</summary>
    public static Texture Draw(string name, int width, int height, Action<SKCanvas> paint)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The inner using ends the canvas before the pixels are read. Bytes then gives a managed
        // copy, which outlives the bitmap disposed on return.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        return new Texture(name, width, height, bitmap.Bytes);
    }

    public static Texture Wheel(int size = 256) => Draw("demo-wheel", size, size, c =>
    {
        float r = size / 2f;
        using var wood = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r, new[] { new SKColor(0xE0, 0xA8, 0x62), new SKColor(0x9C, 0x62, 0x2C) }, SKShaderTileMode.Clamp) };
        c.DrawCircle(r, r, r - 2, wood);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x6B, 0x3E, 0x18, 0xB0) };
        // Rings at a quarter, half and three quarters of the radius: 32, 64 and 96 pixels for size
        // 256.
        for (int i = 1; i <= 3; i++) c.DrawCircle(r, r, r * i / 4f, ring);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(0x5A, 0x32, 0x12) };
        // An 8 pixel stroke centred on r - 6 spans r - 10 to r - 2, so its outer edge meets the
        // edge of the wood disc.
        c.DrawCircle(r, r, r - 6, rim);
        using var mark = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(r, size * 0.12f, size * 0.05f, mark); // shows the turning
    });

    public static Texture Button(int width = 300, int height = 100) => Draw("demo-button", width, height, c =>
    {
        // White, so that a tint multiplied over the picture shows as the button's colour; the
        // translucent black edge and arrow then darken whatever tint is used.
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawRoundRect(new SKRect(4, 4, width - 4, height - 4), 24, 24, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(0, 0, 0, 90) };
        c.DrawRoundRect(new SKRect(6, 6, width - 6, height - 6), 22, 22, edge);
        using var arrow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 140) };
        using var path = new SKPath();
        path.MoveTo(width / 2f - 18, height / 2f - 24);
        path.LineTo(width / 2f + 26, height / 2f);
        path.LineTo(width / 2f - 18, height / 2f + 24);
        path.Close();
        c.DrawPath(path, arrow);
    });

    public static Texture Ball(int size = 96) => Draw("demo-ball", size, size, c =>
    {
        float r = size / 2f;
        // The gradient's centre lies up and left of the disc's, which gives an off-centre
        // highlight. For size 96 it sits at 33.6, 33.6 with radius 57.6; beyond that, Clamp holds
        // the dark colour.
        using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.7f, r * 0.7f), r * 1.2f, new[] { new SKColor(0xFF, 0xE0, 0x70), new SKColor(0xD0, 0x80, 0x10) }, SKShaderTileMode.Clamp) };
        c.DrawCircle(r, r, r - 2, p);
    });

    /// <summary>A soft round dot, bright in the middle and fading out: the basic particle.</summary>
    public static Texture SoftDot(int size = 32) => Draw("soft-dot", size, size, c =>
    {
        float r = size / 2f;
        // Both ends are white and only alpha falls, reaching zero at the disc's edge, so no
        // outline shows.
        using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r, new[] { SKColors.White, new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp) };
        c.DrawCircle(r, r, r, p);
    });

    /// <summary>A short sine beep with a quick attack and decay so it does not click.</summary>
    public static AudioClip Beep(float frequency = 880f, float seconds = 0.15f, int sampleRate = 44100)
    {
        // The fraction is cut off: the defaults give 6615 samples. A length shorter than one
        // sample gives an empty clip.
        int n = (int)(seconds * sampleRate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sampleRate;
            // The gain rises from zero over the first 5 ms, about 220 samples, while the
            // exponential falls throughout; at 0.15 s it is down to about 0.07.
            float envelope = Math.Min(1f, t / 0.005f) * MathF.Exp(-t * 18f);
            samples[i] = 0.5f * envelope * MathF.Sin(MathF.Tau * frequency * t);
        }
        return new AudioClip("beep", sampleRate, 1, samples);
    }
}
