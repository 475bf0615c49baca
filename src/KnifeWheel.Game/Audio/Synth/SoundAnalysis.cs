/*
 * Reduces a clip or a mono sample array to numbers: level (peak, RMS, RMS over time) and frequency
 * content. SpectralCentroid chains the helpers: Mono flattens the clip, PowerSpectra cuts it into
 * half-overlapping windowed frames, and the private Fft transforms each one. No state is kept
 * between calls, and Fft overwrites only the scratch arrays PowerSpectra owns, so the caller's
 * samples stay unchanged.
 */
using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Game.Audio.Synth;

/// <summary>Measurements for judging synthesised sounds without listening to them.</summary>
public static class SoundAnalysis
{
    /// <summary>Largest absolute sample value over all channels.</summary>
    public static float Peak(AudioClip clip)
    {
        float max = 0f;
        foreach (float v in clip.Samples) max = Math.Max(max, Math.Abs(v));
        return max;
    }

    /// <summary>Root mean square over all channels.</summary>
    public static double Rms(AudioClip clip)
    {
        double sum = 0;
        foreach (float v in clip.Samples) sum += (double)v * v;
        // An empty clip gives 0 here, where dividing by its length would give NaN.
        return clip.Samples.Length == 0 ? 0 : Math.Sqrt(sum / clip.Samples.Length);
    }

    /// <summary>The clip's channels averaged into one.</summary>
    public static float[] Mono(AudioClip clip)
    {
        if (clip.Channels == 1) return clip.Samples;
        var m = new float[clip.FrameCount];
        // Reads samples as interleaved pairs, so frame 3 averages items 6 and 7.
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (clip.Samples[2 * i] + clip.Samples[2 * i + 1]);
        return m;
    }

    /// <summary>Power-weighted mean frequency in Hz of the whole clip (its "brightness").</summary>
    public static double SpectralCentroid(AudioClip clip, int fftSize = 2048)
    {
        var frames = PowerSpectra(Mono(clip), fftSize, fftSize / 2);
        double num = 0, den = 0;
        foreach (var frame in frames)
            for (int k = 1; k < frame.Length; k++)
            {
                num += k * (double)clip.SampleRate / fftSize * frame[k];
                den += frame[k];
            }
        return den > 0 ? num / den : 0;
    }

    /// <summary>Short-time power spectra (Hann window), one array of fftSize/2 + 1 bins per hop.</summary>
    public static List<double[]> PowerSpectra(float[] mono, int fftSize, int hop)
    {
        if ((fftSize & (fftSize - 1)) != 0) throw new ArgumentException("fftSize must be a power of two", nameof(fftSize));
        var window = new double[fftSize];
        for (int i = 0; i < fftSize; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / fftSize);
        var re = new double[fftSize];
        var im = new double[fftSize];
        var result = new List<double[]>();
        // The hop must be positive or this loop never ends. Frames begin while any sample remains,
        // with zeros past the end: 5000 samples at hop 1024 give five frames, the last starting at
        // 4096.
        for (int start = 0; start < mono.Length; start += hop)
        {
            for (int i = 0; i < fftSize; i++)
            {
                int j = start + i;
                re[i] = j < mono.Length ? mono[j] * window[i] : 0.0;
                im[i] = 0.0;
            }
            Fft(re, im);
            // Real input has a mirrored spectrum, so the bins above fftSize/2 would add nothing.
            var p = new double[fftSize / 2 + 1];
            for (int k = 0; k < p.Length; k++) p[k] = re[k] * re[k] + im[k] * im[k];
            result.Add(p);
        }
        return result;
    }

    /// <summary>RMS of consecutive windows of the given length.</summary>
    public static double[] WindowRms(float[] mono, int window)
    {
        // Integer division drops an incomplete last window: 1000 samples at 300 give three values.
        // A window of 0 throws.
        var r = new double[mono.Length / window];
        for (int w = 0; w < r.Length; w++)
        {
            double s = 0;
            for (int i = 0; i < window; i++) { double v = mono[w * window + i]; s += v * v; }
            r[w] = Math.Sqrt(s / window);
        }
        return r;
    }

    // In-place iterative radix-2 transform.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Sorts into bit-reversed order, as the butterflies below need; j counts with its bits
        // mirrored, so for n = 8, i = 3 pairs with j = 6. Testing i < j swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // The new cosine waits in ncr because the sine update still needs the old one.
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
