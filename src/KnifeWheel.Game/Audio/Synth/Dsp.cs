namespace KnifeWheel.Game.Audio.Synth;

/// <summary>Small building blocks shared by the effect and music synthesisers.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Per-sample multiplier that shrinks an amplitude by e every <paramref name="seconds"/>.</summary>
    public static double DecayFactor(double seconds) => Math.Exp(-1.0 / (seconds * SampleRate));

    /// <summary>
    /// Adds one decaying partial: linear attack, exponential decay, optional exponential pitch glide
    /// from <paramref name="freq"/> to <paramref name="freqEnd"/> over <paramref name="glide"/> seconds.
    /// </summary>
    public static void AddTone(float[] dst, double start, double length, double freq, double amp,
        double attack, double decay, float[]? table = null, double freqEnd = 0, double glide = 0, double phase0 = 0)
    {
        table ??= Wave.Sine;
        int s0 = Frames(start);
        int n = Math.Min(Frames(length), dst.Length - s0);
        int attackFrames = Math.Max(1, Frames(attack));
        double k = DecayFactor(decay);
        double inc = freq / SampleRate;
        double incMul = 1.0;
        int glideFrames = 0;
        if (freqEnd > 0 && glide > 0)
        {
            glideFrames = Math.Max(1, Frames(glide));
            incMul = Math.Pow(freqEnd / freq, 1.0 / glideFrames);
        }
        double phase = phase0 - Math.Floor(phase0);
        double env = amp;
        for (int i = 0; i < n; i++)
        {
            double a = i < attackFrames ? (double)i / attackFrames : 1.0;
            dst[s0 + i] += (float)(Wave.Lookup(table, phase) * env * a);
            if (i >= attackFrames) env *= k;
            phase += inc;
            if (phase >= 1.0) phase -= 1.0;
            if (i < glideFrames) inc *= incMul;
        }
    }

    /// <summary>A two-operator FM bell/tine: bright at the strike, mellowing as the index decays.</summary>
    public static void AddBell(float[] dst, double start, double length, double freq, double amp,
        double decay, double ratio, double index, double indexDecay)
    {
        int s0 = Frames(start);
        int n = Math.Min(Frames(length), dst.Length - s0);
        int attackFrames = Frames(0.001);
        double k = DecayFactor(decay), ki = DecayFactor(indexDecay);
        double inc = freq / SampleRate, minc = freq * ratio / SampleRate;
        double pc = 0, pm = 0, env = amp, idx = index;
        for (int i = 0; i < n; i++)
        {
            double a = i < attackFrames ? (double)i / attackFrames : 1.0;
            double mod = Wave.Lookup(Wave.Sine, pm) * idx;
            dst[s0 + i] += (float)(Wave.Lookup(Wave.Sine, pc + mod) * env * a);
            env *= k;
            idx *= ki;
            pc += inc; if (pc >= 1.0) pc -= 1.0;
            pm += minc; if (pm >= 1.0) pm -= 1.0;
        }
    }

    /// <summary>
    /// Adds a filtered noise burst. The filter cutoff glides exponentially from
    /// <paramref name="cutoff"/> to <paramref name="cutoffEnd"/> over the burst.
    /// </summary>
    public static void AddNoise(float[] dst, ref Noise noise, double start, double length, double amp,
        double attack, double decay, FilterMode mode, double cutoff, double q, double cutoffEnd = 0)
    {
        int s0 = Frames(start);
        int n = Math.Min(Frames(length), dst.Length - s0);
        if (n <= 0) return;
        int attackFrames = Math.Max(1, Frames(attack));
        double k = DecayFactor(decay);
        double fc = cutoff;
        double fcMul = cutoffEnd > 0 ? Math.Pow(cutoffEnd / cutoff, 1.0 / n) : 1.0;
        var svf = new Svf();
        svf.Set(fc, q);
        double env = amp;
        for (int i = 0; i < n; i++)
        {
            if (fcMul != 1.0 && (i & 15) == 0) svf.Set(fc, q);
            double a = i < attackFrames ? (double)i / attackFrames : 1.0;
            double y = svf.Process(noise.Next(), mode);
            dst[s0 + i] += (float)(y * env * a);
            if (i >= attackFrames) env *= k;
            fc *= fcMul;
        }
    }

    /// <summary>Rings a two-pole resonator from <paramref name="excitation"/> and adds its output.</summary>
    public static void AddResonance(float[] dst, float[] excitation, double start, double freq, double decay, double gain)
    {
        int s0 = Frames(start);
        double r = DecayFactor(decay);
        double w = 2.0 * Math.PI * freq / SampleRate;
        double b1 = 2.0 * r * Math.Cos(w), b2 = -r * r;
        // The impulse response of this resonator has amplitude 1 / sin(w); undo that so gains read as levels.
        double norm = Math.Sin(w);
        double y1 = 0, y2 = 0;
        int n = dst.Length - s0;
        for (int i = 0; i < n; i++)
        {
            double x = i < excitation.Length ? excitation[i] : 0.0;
            double y = x + b1 * y1 + b2 * y2;
            y2 = y1; y1 = y;
            dst[s0 + i] += (float)(y * norm * gain);
        }
    }

    /// <summary>A short click of noise to strike resonators with.</summary>
    public static float[] Strike(ref Noise noise, double length, double decay)
    {
        var e = new float[Math.Max(1, Frames(length))];
        double k = DecayFactor(decay), env = 1.0;
        for (int i = 0; i < e.Length; i++) { e[i] = (float)(noise.Next() * env); env *= k; }
        return e;
    }

    /// <summary>
    /// Makes an effect ready to play: removes DC, ramps in and out so the first and last samples are zero,
    /// and scales the loudest sample to <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] x, double peak, double fadeIn = 0.002, double fadeOut = 0.02)
    {
        // DC blocker (about 10 Hz): filtered noise can drift off zero and make the ends pop.
        double prevX = 0, prevY = 0, rc = 1.0 - 2.0 * Math.PI * 10.0 / SampleRate;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevX + rc * prevY;
            prevX = x[i]; prevY = y;
            x[i] = (float)y;
        }
        int fin = Math.Max(1, Frames(fadeIn)), fout = Math.Max(1, Frames(fadeOut));
        for (int i = 0; i < fin && i < x.Length; i++)
            x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fin));
        for (int i = 0; i < fout && i < x.Length; i++)
            x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fout));
        Normalise(x, peak);
        return x;
    }

    public static void Normalise(float[] x, double peak)
    {
        float max = 0f;
        foreach (float v in x) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return;
        float g = (float)(peak / max);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}

internal enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>Zero-delay state-variable filter; stays stable while its cutoff is swept.</summary>
internal struct Svf
{
    private double ic1, ic2, a1, a2, a3, k;

    public void Set(double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10.0, Dsp.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Dsp.SampleRate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public double Process(double v0, FilterMode mode)
    {
        double v3 = v0 - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1 * k,
            _ => v0 - k * v1 - v2,
        };
    }
}

/// <summary>Xorshift noise: every sound draws from its own fixed seed so each synthesis gives the same bytes.</summary>
internal struct Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    private uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next() => NextUInt() * (2.0 / 4294967296.0) - 1.0;

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * (NextUInt() / 4294967296.0);
}

/// <summary>Single-cycle wavetables with a few harmonics each, so nothing aliases at the pitches we use.</summary>
internal static class Wave
{
    private const int Size = 2048;

    public static readonly float[] Sine = Build(h => h == 1 ? 1.0 : 0.0);
    public static readonly float[] SoftSquare = Build(h => h % 2 == 1 && h <= 9 ? 1.0 / (h * h * 0.5 + 0.5) : 0.0);
    public static readonly float[] Saw = Build(h => h <= 10 ? 1.0 / h : 0.0);
    public static readonly float[] Organ = Build(h => h switch { 1 => 1.0, 2 => 0.45, 3 => 0.2, 4 => 0.1, _ => 0.0 });

    private static float[] Build(Func<int, double> harmonic)
    {
        var t = new float[Size + 1];
        double max = 0;
        var raw = new double[Size];
        for (int i = 0; i < Size; i++)
        {
            double p = 2.0 * Math.PI * i / Size, v = 0;
            for (int h = 1; h <= 16; h++) v += harmonic(h) * Math.Sin(h * p);
            raw[i] = v;
            max = Math.Max(max, Math.Abs(v));
        }
        for (int i = 0; i < Size; i++) t[i] = (float)(raw[i] / max);
        t[Size] = t[0];
        return t;
    }

    /// <summary>Reads a table at a phase in cycles (any real number).</summary>
    public static double Lookup(float[] table, double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * Size;
        int i = (int)x;
        if (i >= Size) i = Size - 1;
        double f = x - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}
