using System.Runtime.InteropServices;
using KnifeWheel.Engine.Assets;
using static KnifeWheel.Game.Audio.Synth.Dsp;

namespace KnifeWheel.Game.Audio.Synth;

/// <summary>
/// The level music: eight bars at 120 BPM in C major (C G Am F C G F G) with a pumping octave bass,
/// off-beat organ stabs, a plucked melody with an echo, and kick, clap and hats.
/// </summary>
internal static class MusicSynth
{
    public const double Bpm = 120;
    public const int Bars = 8;
    private const double Step = 60.0 / Bpm / 4; // one sixteenth
    public static readonly int LoopFrames = Frames(Bars * 16 * Step);

    private static readonly int[] BassRoots = { 36, 43, 45, 41, 36, 43, 41, 43 };
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 },
        new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 57, 60, 65 }, new[] { 59, 62, 67 },
    };
    // Eighth notes per bar; 0 is a rest.
    private static readonly int[][] Melody =
    {
        new[] { 76, 79, 84, 79, 76, 79, 81, 79 },
        new[] { 74, 79, 83, 79, 86, 83, 79, 0 },
        new[] { 72, 76, 81, 76, 84, 81, 76, 81 },
        new[] { 81, 84, 77, 81, 84, 86, 84, 81 },
        new[] { 84, 0, 79, 0, 76, 79, 84, 86 },
        new[] { 86, 0, 83, 0, 79, 83, 86, 83 },
        new[] { 84, 0, 81, 0, 77, 81, 84, 81 },
        new[] { 79, 83, 86, 83, 79, 77, 74, 71 },
    };
    private static readonly int[] BassPattern = { 0, 12, 0, 12, 0, 12, 7, 12 };

    /// <summary>Renders the loop as interleaved stereo, little-endian 16-bit PCM.</summary>
    public static unsafe byte[] Background()
    {
        // Everything is rendered a little past the loop point and the overhang is folded back onto the
        // start, so notes still ringing at the end carry on seamlessly into the first bar.
        int tail = Frames(1.5);
        // The two mixing buffers (6 MB) live outside the managed heap and go back to the system the moment the
        // loop is written, rather than staying with the collector as garbage until its next full collection.
        int length = LoopFrames + tail;
        float* mix = (float*)NativeMemory.AllocZeroed((nuint)length * 2, sizeof(float));
        try
        {
            return Render(new Span<float>(mix, length), new Span<float>(mix + length, length));
        }
        finally
        {
            NativeMemory.Free(mix);
        }
    }

    private static byte[] Render(Span<float> left, Span<float> right)
    {
        var noise = new Noise(0x6A3C0010);

        float[] kick = Kick(ref noise), clap = Clap(ref noise);
        float[][] hats = { Hat(ref noise), Hat(ref noise), Hat(ref noise) };
        var bass = new Dictionary<int, float[]>();
        var plucks = new Dictionary<int, float[]>();
        var stabs = new Dictionary<int, float[]>();

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStep = bar * 16;
            foreach (int s in new[] { 0, 8, 10 }) Mix(left, right, kick, barStep + s, 0.85, 0.0);
            foreach (int s in new[] { 4, 12 }) Mix(left, right, clap, barStep + s, 0.45, 0.0);
            if (bar == Bars - 1)
                foreach (int s in new[] { 13, 14, 15 }) Mix(left, right, clap, barStep + s, 0.2 + 0.05 * (s - 13), 0.0);
            for (int e = 0; e < 8; e++)
                Mix(left, right, hats[(bar + e) % hats.Length], barStep + 2 * e, e % 2 == 1 ? 0.16 : 0.09, 0.35);

            for (int e = 0; e < 8; e++)
            {
                int note = BassRoots[bar] + BassPattern[e];
                Mix(left, right, Cached(bass, note, Bass), barStep + 2 * e, 0.5, 0.0);
            }

            int chordKey = Chords[bar][0] * 10000 + Chords[bar][1] * 100 + Chords[bar][2];
            float[] stab = Cached(stabs, chordKey, _ => Stab(Chords[bar]));
            foreach (int s in new[] { 2, 6, 10, 14 }) Mix(left, right, stab, barStep + s, 0.16, -0.45);

            for (int e = 0; e < 8; e++)
            {
                int note = Melody[bar][e];
                if (note == 0) continue;
                float[] p = Cached(plucks, note, Pluck);
                Mix(left, right, p, barStep + 2 * e, 0.32, 0.2);
                Mix(left, right, p, barStep + 2 * e + 3, 0.11, -0.6); // dotted-eighth echo
            }
        }

        Fold(left);
        Fold(right);
        // Normalised to a peak of 0.9 and written straight as 16-bit frames: no float copy of the whole loop.
        float peak = 0f;
        for (int i = 0; i < LoopFrames; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        float gain = peak > 0f ? (float)(0.9 / peak) : 1f;
        var pcm = new byte[LoopFrames * 2 * sizeof(short)];
        Span<short> frames = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm.AsSpan());
        for (int i = 0; i < LoopFrames; i++)
        {
            frames[2 * i] = LittleEndian(AudioClip.ToShort(left[i] * gain));
            frames[2 * i + 1] = LittleEndian(AudioClip.ToShort(right[i] * gain));
        }
        return pcm;
    }

    private static short LittleEndian(short value) =>
        BitConverter.IsLittleEndian ? value : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);

    private static float[] Cached(Dictionary<int, float[]> cache, int key, Func<int, float[]> render)
    {
        if (!cache.TryGetValue(key, out var v)) cache[key] = v = render(key);
        return v;
    }

    private static void Fold(Span<float> x)
    {
        for (int i = LoopFrames; i < x.Length; i++) x[i % LoopFrames] += x[i];
    }

    /// <summary>Adds a rendered note at a sixteenth-note step; pan runs from -1 (left) to 1 (right).</summary>
    private static void Mix(Span<float> left, Span<float> right, float[] note, int step, double gain, double pan)
    {
        int s0 = Frames(step * Step);
        float gl = (float)(gain * Math.Cos((pan + 1) * Math.PI / 4) * Math.Sqrt(2));
        float gr = (float)(gain * Math.Sin((pan + 1) * Math.PI / 4) * Math.Sqrt(2));
        int n = Math.Min(note.Length, left.Length - s0);
        for (int i = 0; i < n; i++)
        {
            left[s0 + i] += note[i] * gl;
            right[s0 + i] += note[i] * gr;
        }
    }

    /// <summary>Ramps the end of a rendered note to zero so the note never stops on a step.</summary>
    private static float[] EndRamp(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, Frames(seconds));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= (float)i / n;
        return x;
    }

    private static float[] Kick(ref Noise noise)
    {
        var b = new float[Frames(0.32)];
        AddTone(b, 0, 0.32, 150, 1.0, 0.002, 0.11, freqEnd: 46, glide: 0.09);
        AddNoise(b, ref noise, 0, 0.02, 0.25, 0.0005, 0.003, FilterMode.LowPass, 3000, 0.8);
        return EndRamp(b, 0.05);
    }

    private static float[] Clap(ref Noise noise)
    {
        var b = new float[Frames(0.2)];
        // A few noise bursts a hair apart make the smeared attack of hands clapping.
        AddNoise(b, ref noise, 0.000, 0.02, 0.5, 0.0005, 0.004, FilterMode.BandPass, 1500, 1.2);
        AddNoise(b, ref noise, 0.009, 0.02, 0.5, 0.0005, 0.004, FilterMode.BandPass, 1500, 1.2);
        AddNoise(b, ref noise, 0.018, 0.18, 0.8, 0.0005, 0.05, FilterMode.BandPass, 1400, 0.9);
        AddTone(b, 0, 0.08, 210, 0.25, 0.001, 0.025);
        return EndRamp(b, 0.04);
    }

    private static float[] Hat(ref Noise noise)
    {
        var b = new float[Frames(0.07)];
        AddNoise(b, ref noise, 0, 0.07, 1.0, 0.0005, 0.018, FilterMode.HighPass, 7000, 0.8);
        return EndRamp(b, 0.02);
    }

    private static float[] Bass(int note)
    {
        var b = new float[Frames(0.23)];
        double f = MidiToHz(note), phase = 0;
        var lp = new Svf();
        double env = 1.0, k = DecayFactor(0.16), cutoff = 2000, ck = DecayFactor(0.05);
        int attack = Frames(0.003);
        for (int i = 0; i < b.Length; i++)
        {
            if ((i & 15) == 0) lp.Set(260 + cutoff, 1.1);
            double a = i < attack ? (double)i / attack : 1.0;
            b[i] = (float)(lp.Process(Wave.Lookup(Wave.Saw, phase), FilterMode.LowPass) * env * a);
            phase += f / SampleRate; if (phase >= 1.0) phase -= 1.0;
            env *= k; cutoff *= ck;
        }
        return EndRamp(b, 0.02);
    }

    private static float[] Stab(int[] chord)
    {
        var b = new float[Frames(0.17)];
        foreach (int m in chord)
        {
            // Two slightly detuned copies per note give the stab a little chorus.
            AddTone(b, 0, 0.17, MidiToHz(m) * 0.998, 0.5, 0.004, 0.07, Wave.Organ);
            AddTone(b, 0, 0.17, MidiToHz(m) * 1.002, 0.5, 0.004, 0.07, Wave.Organ, phase0: 0.3);
        }
        return EndRamp(b, 0.03);
    }

    private static float[] Pluck(int note)
    {
        var b = new float[Frames(0.6)];
        double f = MidiToHz(note);
        // Higher harmonics die away faster, as on a plucked string.
        for (int h = 1; h <= 6; h++)
            AddTone(b, 0, 0.6, f * h, 1.0 / Math.Pow(h, 1.3), 0.0015, 0.28 / Math.Pow(h, 0.8));
        return EndRamp(b, 0.12);
    }
}
