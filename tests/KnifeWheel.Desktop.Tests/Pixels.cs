using SkiaSharp;

namespace KnifeWheel.Desktop.Tests;

/// <summary>What the pixels of captured frames show, sampled every second pixel of a rectangle.</summary>
internal static class Pixels
{
    /// <summary>Share of pixels in the rectangle (right and bottom edges excluded) for which the test holds.</summary>
    public static double Share(string png, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        using SKBitmap bitmap = SKBitmap.Decode(png);
        long hits = 0, all = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(bitmap.Height, y1); y += 2)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(bitmap.Width, x1); x += 2)
            {
                if (test(bitmap.GetPixel(x, y))) hits++;
                all++;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>Share of pixels in the rectangle for which the test holds.</summary>
    public static double Share(string png, SKRectI r, Func<SKColor, bool> test) => Share(png, r.Left, r.Top, r.Right, r.Bottom, test);

    /// <summary>Share of pixels in the rectangle whose brightest channel is above 200.</summary>
    public static double BrightShare(string png, int x0, int y0, int x1, int y1) =>
        Share(png, x0, y0, x1, y1, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 200);

    /// <summary>Mean of the three channels (0-255) over the rectangle.</summary>
    public static double MeanBrightness(string png, SKRectI r)
    {
        int x0 = r.Left, y0 = r.Top, x1 = r.Right, y1 = r.Bottom;
        using SKBitmap bitmap = SKBitmap.Decode(png);
        double sum = 0;
        long n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                SKColor c = bitmap.GetPixel(x, y);
                sum += (c.Red + c.Green + c.Blue) / 3.0;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>Mean absolute difference per channel (0-255) between two captures inside a rectangle.</summary>
    public static double MeanDifference(string a, string b, int x0, int y0, int x1, int y1)
    {
        using SKBitmap first = SKBitmap.Decode(a);
        using SKBitmap second = SKBitmap.Decode(b);
        double sum = 0;
        long n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                SKColor p = first.GetPixel(x, y), q = second.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n += 3;
            }
        }
        return sum / n;
    }
}
