using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace KnifeWheel.Desktop.Hosting;

/// <summary>Writes the drawn game view of the scheduled frames as PNG files (--capture-dir, --capture-frames).</summary>
internal sealed class FrameCapture
{
    private readonly string folder;
    private readonly CaptureSchedule schedule;
    private readonly Log log;
    private int lastDrawnFrame;

    public FrameCapture(string folder, CaptureSchedule schedule, Log log)
    {
        this.folder = folder;
        this.schedule = schedule;
        this.log = log;
    }

    /// <summary>Called before each draw with the frame about to be drawn: whether it is to be written.</summary>
    public bool IsDue(int frame)
    {
        if (frame == lastDrawnFrame) return false;
        bool due = false;
        // with a slow frame MonoGame runs two updates per draw: capture the first drawn frame at or after a listed one
        for (int f = lastDrawnFrame + 1; f <= frame && !due; f++) due = schedule.Includes(f);
        lastDrawnFrame = frame;
        return due;
    }

    /// <summary>Writes a due frame from the picture it was drawn into.</summary>
    public void Capture(int frame, RenderTarget2D drawn)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var pixels = new byte[drawn.Width * drawn.Height * 4];
            drawn.GetData(pixels);
            string path = Path.Combine(folder, $"frame-{frame:D5}.png");
            WritePng(path, drawn.Width, drawn.Height, pixels);
            log.Info($"captured frame {frame} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"frame {frame} not captured: {e.Message}");
        }
    }

    private static void WritePng(string path, int width, int height, byte[] rgba)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using FileStream file = File.Create(path);
        data.SaveTo(file);
    }
}
