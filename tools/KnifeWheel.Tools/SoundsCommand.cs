/*
 * Turns the clips named by SoundLibrary into WAV files, a printed table of measurements and, on
 * request, PNG pictures. Run takes one name at a time: it synthesises the clip under a stopwatch,
 * passes it to WriteWav and perhaps WritePicture, then prints its row. The two writers keep no
 * state between calls, so WriteWav can also be called on its own.
 */
using System.Diagnostics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Game.Audio.Synth;
using SkiaSharp;

namespace KnifeWheel.Tools;

/// <summary>
/// `sounds OUTDIR [--png]`: writes every synthesised clip as a 16-bit WAV, prints its figures,
/// and with --png also a waveform-over-spectrogram picture of each, for judging sounds by eye.
/// </summary>
internal static class SoundsCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: sounds OUTDIR [--png]");
            return 2;
        }
        string dir = args[0];
        bool png = args.Contains("--png");
        Directory.CreateDirectory(dir);
        Console.WriteLine($"{"name",-15} {"length s",8} {"peak",6} {"rms",6} {"centroid Hz",11} {"first",8} {"last",8} {"synth ms",8}");
        foreach (string name in SoundLibrary.AllNames)
        {
            var sw = Stopwatch.StartNew();
            AudioClip clip = SoundLibrary.Synthesise(name);
            double ms = sw.Elapsed.TotalMilliseconds;
            WriteWav(Path.Combine(dir, name + ".wav"), clip);
            if (png) WritePicture(Path.Combine(dir, name + ".png"), clip);
            // The first and last samples are shown because a value far from zero there is heard as
            // a click. Indexing them requires a clip with at least one sample.
            Console.WriteLine($"{name,-15} {clip.Length,8:0.000} {SoundAnalysis.Peak(clip),6:0.000} {SoundAnalysis.Rms(clip),6:0.000} " +
                $"{SoundAnalysis.SpectralCentroid(clip),11:0} {clip.Samples[0],8:0.0000} {clip.Samples[^1],8:0.0000} {ms,8:0.0}");
        }
        return 0;
    }

    public static void WriteWav(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = clip.Samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the data. The short casts below matter: they select the 2-byte Write overload that those
        // fields need.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping first keeps loud samples from wrapping round in the cast: 1.5 becomes 32767,
        // and -1 becomes -32767.
        foreach (float v in clip.Samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }

    // Waveform on top, log-frequency spectrogram (50 Hz - 16 kHz, 80 dB range) below.
    private static void WritePicture(string path, AudioClip clip)
    {
        const int width = 900, waveH = 160, specH = 320;
        float[] mono = SoundAnalysis.Mono(clip);
        using var bmp = new SKBitmap(width, waveH + specH);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Black);
            using var paint = new SKPaint { Color = SKColors.LightGreen };
            for (int x = 0; x < width; x++)
            {
                // The product is taken as long because x * Length would overflow an int beyond
                // about 2.4 million samples.
                int a = (int)((long)x * mono.Length / width), b = (int)((long)(x + 1) * mono.Length / width);
                // Each column spans at least a few milliseconds, or the envelope shows moire from the pitch period.
                b = Math.Max(b, a + 256);
                float lo = 0, hi = 0;
                for (int i = a; i < b && i < mono.Length; i++) { lo = Math.Min(lo, mono[i]); hi = Math.Max(hi, mono[i]); }
                canvas.DrawLine(x, waveH / 2f - hi * waveH / 2f, x, waveH / 2f - lo * waveH / 2f + 1, paint);
            }
        }
        const int fft = 1024;
        // Below 57,600 samples (64 * 900) the hop stays at 64, so there are fewer frames than
        // columns and neighbouring columns repeat a frame.
        int hop = Math.Max(64, mono.Length / width);
        var spectra = SoundAnalysis.PowerSpectra(mono, fft, hop);
        for (int x = 0; x < width; x++)
        {
            var frame = spectra[Math.Min(spectra.Count - 1, x * spectra.Count / width)];
            for (int y = 0; y < specH; y++)
            {
                // Equal steps in y are equal frequency ratios: the top row is 16 kHz, the bottom
                // row 50 Hz and the middle about 894 Hz.
                double f = 50 * Math.Pow(16000.0 / 50, (specH - 1 - y) / (double)(specH - 1));
                int k = Math.Clamp((int)Math.Round(f * fft / clip.SampleRate), 1, frame.Length - 1);
                double db = 10 * Math.Log10(frame[k] + 1e-12);
                // A full-scale sine peaks near +48 dB with this window, so -40..+40 dB spans the useful range.
                double v = Math.Clamp((db + 40) / 80.0, 0, 1);
                // Quiet to loud runs from dark blue (0, 0, 90) through (191, 63, 45) at half range
                // to yellow (255, 255, 0).
                bmp.SetPixel(x, waveH + y, new SKColor((byte)(255 * Math.Min(1, v * 1.5)), (byte)(255 * v * v), (byte)(90 * (1 - v))));
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
