/*
 * Turns drawing callbacks into textures and bitmaps, and supplies the colours, paints, shapes and
 * random numbers those callbacks use. Draw defers the callback until the texture's pixels are
 * read, while DrawBitmap runs it at once and ToTexture then copies the result. ToImage goes the
 * other way, so a finished texture can be cut or composed. These paths share the layout from Info,
 * four bytes per pixel in tightly packed rows. ArtRandom holds its own state, so a picture's
 * numbers depend only on its seed and the order of calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KnifeWheel.Engine.Assets;
using SkiaSharp;

namespace KnifeWheel.Game.Art;

/// <summary>Shared drawing plumbing: every picture goes through here so all textures share one pixel format.</summary>
internal static class ArtCanvas
{
    public static SKImageInfo Info(int width, int height) =>
        new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>Draws into a fresh transparent premultiplied RGBA bitmap.</summary>
    public static SKBitmap DrawBitmap(int width, int height, Action<SKCanvas> draw)
    {
        // The caller owns the returned bitmap and must dispose it; only the canvas is released
        // here.
        var bitmap = new SKBitmap(Info(width, height));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return bitmap;
    }

    // Drawing waits until the pixels are first read (upload or a cut), so naming a picture costs nothing.
    public static Texture Draw(string name, int width, int height, Action<SKCanvas> draw) =>
        new(name, width, height, () => DrawPixels(width, height, draw));

    // Skia draws straight into the texture's own bytes: no native bitmap beside them and no copy.
    private static byte[] DrawPixels(int width, int height, Action<SKCanvas> draw)
    {
        var pixels = new byte[width * height * 4];
        // Skia writes through a raw address, so the array must not move while the surface exists.
        // The surface is disposed on leaving the try block, before the finally block unpins the
        // array.
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(Info(width, height), pin.AddrOfPinnedObject(), width * 4)
                ?? throw new InvalidOperationException($"cannot draw a {width}x{height} picture");
            SKCanvas canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return pixels;
    }

    /// <summary>
    /// Pixels are copied during this call, so the bitmap may be disposed afterwards.
    /// </summary>
    public static Texture ToTexture(string name, SKBitmap bitmap) => new(name, bitmap.Width, bitmap.Height, CopyPixels(bitmap));

    private static byte[] CopyPixels(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var pixels = new byte[w * h * 4];
        var span = bitmap.GetPixelSpan();
        // Bitmap rows may carry padding, so each is copied by its own stride into an unpadded row
        // of w * 4 bytes.
        int rowBytes = bitmap.RowBytes;
        for (int y = 0; y < h; y++)
            span.Slice(y * rowBytes, w * 4).CopyTo(pixels.AsSpan(y * w * 4, w * 4));
        return pixels;
    }

    /// <summary>Copies a texture back into a Skia image so it can be cut or composed.</summary>
    public static SKImage ToImage(Texture texture)
    {
        var info = Info(texture.Width, texture.Height);
        // The image keeps its own reference to this copy, so disposing data here leaves the image
        // valid.
        using var data = SKData.CreateCopy(texture.ReadPixels());
        return SKImage.FromPixels(info, data, texture.Width * 4);
    }

    public static Sprite Sprite(Texture texture, string? name = null) =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), GameArt.PixelsPerUnit, name);

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Linear(SKPoint a, SKPoint b, SKColor[] colors, float[]? positions = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, positions, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, SKColor[] colors, float[]? positions = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, colors, positions, SKShaderTileMode.Clamp),
    };

    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        IsAntialias = true, Color = color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Takes 0xRRGGBB; the byte casts drop the higher bits, so 0x2A1A4A gives 42, 26, 74.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Replaces the alpha with a fraction of 255, cut down: 0.05 gives 12. Pass a float, since a
    /// constant such as 1 binds to Skia's own byte overload and means 1 of 255.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    /// <summary>
    /// t is not clamped, so keep it within 0 to 1. Red 42 mixed towards 10 at 0.55 gives 24.4,
    /// stored as 24.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// With y pointing down, angles grow clockwise on screen and -90 points up.
    /// </summary>
    public static SKPoint Polar(float cx, float cy, float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    /// <summary>A regular star or spiked outline (points alternate between outer and inner radius).</summary>
    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float startDegrees = -90f)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Five points make ten corners 36 degrees apart, even ones on the outer radius.
            var p = Polar(cx, cy, i % 2 == 0 ? outer : inner, startDegrees + i * 180f / points);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, true);
        return path;
    }
}

/// <summary>Small seeded generator so every picture comes out the same on every run and machine.</summary>
internal struct ArtRandom
{
    private ulong state;

    /// <summary>
    /// A zero state would stay zero in Next; the added constant keeps seed 0 from starting there.
    /// </summary>
    public ArtRandom(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    /// <summary>
    /// Advances the state, so an extra call shifts every later number. Copying the struct forks the
    /// sequence.
    /// </summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        // The top 24 bits fit a float exactly, giving 0 up to but not including 1.
        return (state >> 40) / (float)(1 << 24);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>
    /// max is excluded: Int(0, 3) with 0.99 drawn gives 2.
    /// </summary>
    public int Int(int min, int max) => min + (int)(Next() * (max - min));
}
