using static KnifeWheel.Game.Audio.Synth.Dsp;

namespace KnifeWheel.Game.Audio.Synth;

/// <summary>The game's short sound effects, each built from a few partials, noise bursts and resonators.</summary>
internal static class EffectSynth
{
    /// <summary>A soft pop: a quick downward blip with a faint click on top.</summary>
    public static float[] Button()
    {
        var b = new float[Frames(0.10)];
        var noise = new Noise(0xB0770001);
        AddTone(b, 0, 0.10, 1100, 1.0, 0.0015, 0.018, freqEnd: 560, glide: 0.035);
        AddTone(b, 0, 0.05, 2200, 0.18, 0.001, 0.008, freqEnd: 1120, glide: 0.035);
        AddNoise(b, ref noise, 0, 0.02, 0.25, 0.0005, 0.003, FilterMode.BandPass, 3200, 1.5);
        return Finish(b, 0.6, fadeOut: 0.03);
    }

    /// <summary>A whoosh: band-passed noise sweeping up as the blade passes, then falling away.</summary>
    public static float[] ThrowKnife()
    {
        const double len = 0.28;
        var b = new float[Frames(len)];
        var noise = new Noise(0x7A8F0002);
        var svf = new Svf();
        var air = new Svf();
        air.Set(900, 0.7);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // Rises quickly to a peak about a third of the way in and trails off, like a blade passing the ear.
            double env = t < 0.35 ? Math.Sin(t / 0.35 * Math.PI / 2) : Math.Pow(Math.Cos((t - 0.35) / 0.65 * Math.PI / 2), 2);
            double fc = t < 0.35 ? 600 * Math.Pow(3600.0 / 600, t / 0.35) : 3600 * Math.Pow(1400.0 / 3600, (t - 0.35) / 0.65);
            if ((i & 15) == 0) svf.Set(fc, 2.2);
            double x = noise.Next();
            b[i] = (float)(env * env * (svf.Process(x, FilterMode.BandPass) + 0.35 * air.Process(x, FilterMode.LowPass)));
        }
        return Finish(b, 0.7);
    }

    /// <summary>A woody thunk: a low thump under a few short wood resonances.</summary>
    public static float[] HitTarget()
    {
        var b = new float[Frames(0.30)];
        var noise = new Noise(0x7D6E0003);
        AddTone(b, 0, 0.30, 170, 1.0, 0.001, 0.035, freqEnd: 75, glide: 0.06);
        float[] strike = Strike(ref noise, 0.006, 0.0015);
        AddResonance(b, strike, 0, 230, 0.045, 0.55);
        AddResonance(b, strike, 0, 520, 0.035, 0.4);
        AddResonance(b, strike, 0, 890, 0.022, 0.28);
        AddResonance(b, strike, 0, 1370, 0.014, 0.16);
        AddNoise(b, ref noise, 0, 0.06, 0.35, 0.0005, 0.010, FilterMode.LowPass, 1400, 0.8);
        return Finish(b, 0.9, fadeIn: 0.001, fadeOut: 0.05);
    }

    /// <summary>A bright coin chime: two quick bell-clear strikes, the second a fourth higher.</summary>
    public static float[] HitCoin()
    {
        var b = new float[Frames(0.55)];
        CoinStrike(b, 0.0, 1975.5, 0.55, 0.07);
        CoinStrike(b, 0.07, 2637.0, 1.0, 0.16);
        return Finish(b, 0.8, fadeIn: 0.001, fadeOut: 0.05);
    }

    private static void CoinStrike(float[] b, double start, double f, double amp, double decay)
    {
        double len = b.Length / (double)SampleRate - start;
        AddTone(b, start, len, f, amp, 0.001, decay);
        AddTone(b, start, len, f * 2.0, amp * 0.3, 0.001, decay * 0.5);
        AddTone(b, start, len, f * 3.0, amp * 0.12, 0.001, decay * 0.3);
        AddTone(b, start, len, f * 4.16, amp * 0.08, 0.001, decay * 0.2);
    }

    /// <summary>Steel on steel: inharmonic bar modes that beat against each other and ring on.</summary>
    public static float[] HitKnife()
    {
        const double len = 0.85;
        var b = new float[Frames(len)];
        var noise = new Noise(0x4E1F0004);
        const double f = 1180;
        // Free-bar mode ratios with a near-double of each for the beating shimmer of real steel.
        (double ratio, double amp, double decay)[] modes =
        {
            (1.000, 0.55, 0.20), (1.0027, 0.4, 0.22),
            (2.756, 0.75, 0.16), (2.762, 0.35, 0.15),
            (5.404, 0.45, 0.10), (5.416, 0.2, 0.11),
            (8.933, 0.18, 0.05),
            (1.58, 0.25, 0.12),
        };
        foreach (var (ratio, amp, decay) in modes)
            AddTone(b, 0, len, f * ratio, amp, 0.0008, decay, phase0: ratio);
        AddNoise(b, ref noise, 0, 0.04, 0.6, 0.0003, 0.005, FilterMode.HighPass, 4000, 0.9);
        return Finish(b, 0.85, fadeIn: 0.001, fadeOut: 0.12);
    }

    /// <summary>A boss explosion: a falling low-passed boom with a sub drop, a rumble and scattered debris.</summary>
    public static float[] BossExplode()
    {
        const double len = 1.5;
        var b = new float[Frames(len)];
        var noise = new Noise(0xB0000005);
        AddNoise(b, ref noise, 0, len, 1.0, 0.003, 0.30, FilterMode.LowPass, 2600, 0.9, cutoffEnd: 90);
        AddTone(b, 0, len, 95, 0.55, 0.004, 0.35, freqEnd: 34, glide: 0.7);
        AddRumble(b, ref noise, 0.02, len - 0.02);
        // Debris: short resonant cracks that thin out as the pieces land.
        for (int i = 0; i < 26; i++)
        {
            double t = 0.1 + 1.1 * Math.Pow(noise.Range(0, 1), 1.6);
            double amp = 0.28 * (1.0 - t / 1.3) * noise.Range(0.4, 1.0);
            AddNoise(b, ref noise, t, 0.05, amp, 0.0005, noise.Range(0.004, 0.014),
                FilterMode.BandPass, noise.Range(700, 4200), 3.5);
        }
        return Finish(b, 0.95, fadeIn: 0.002, fadeOut: 0.15);
    }

    private static void AddRumble(float[] b, ref Noise noise, double start, double length)
    {
        int s0 = Frames(start), n = Math.Min(Frames(length), b.Length - s0);
        var lp = new Svf(); lp.Set(160, 0.7);
        var wobble = new Svf(); wobble.Set(7, 0.7);
        double k = DecayFactor(0.45), env = 0.0, target = 0.8;
        int rise = Frames(0.06);
        for (int i = 0; i < n; i++)
        {
            env = i < rise ? target * i / rise : env * k;
            double w = 1.0 + 6.0 * wobble.Process(noise.Next(), FilterMode.LowPass);
            b[s0 + i] += (float)(lp.Process(noise.Next(), FilterMode.LowPass) * env * Math.Clamp(w, 0.3, 1.7));
        }
    }

    /// <summary>The wheel cracking apart, then a short happy arpeggio.</summary>
    public static float[] LevelCompleted()
    {
        const double len = 1.35;
        var b = new float[Frames(len)];
        var noise = new Noise(0x1EC00006);
        AddWoodCrack(b, ref noise, 0.0, 1.0);
        for (int i = 0; i < 6; i++)
            AddWoodCrack(b, ref noise, 0.03 + i * 0.035 + noise.Range(0, 0.02), 0.65 - i * 0.08);
        // Splinters: a crackle of tiny clicks under the cracks.
        for (int i = 0; i < 30; i++)
        {
            double t = noise.Range(0.0, 0.32);
            AddNoise(b, ref noise, t, 0.01, 0.18 * noise.Range(0.3, 1), 0.0002, 0.0015, FilterMode.HighPass, 2500, 0.8);
        }
        double[] arp = { 72, 76, 79, 84 };
        for (int i = 0; i < arp.Length; i++)
            AddBell(b, 0.32 + i * 0.09, len - 0.32 - i * 0.09, MidiToHz(arp[i]), 0.42, 0.14, 1.0, 1.6, 0.05);
        foreach (double m in new double[] { 76, 79, 84 })
            AddBell(b, 0.72, len - 0.72, MidiToHz(m), 0.32, 0.22, 1.0, 1.3, 0.08);
        return Finish(b, 0.9, fadeIn: 0.001, fadeOut: 0.12);
    }

    private static void AddWoodCrack(float[] b, ref Noise noise, double start, double amp)
    {
        float[] strike = Strike(ref noise, 0.01, 0.002);
        double f = noise.Range(180, 320);
        AddTone(b, start, 0.12, f * 0.6, 0.5 * amp, 0.001, 0.03, freqEnd: f * 0.35, glide: 0.05);
        AddResonance(b, strike, start, f, 0.04, 0.5 * amp);
        AddResonance(b, strike, start, f * 2.31, 0.025, 0.35 * amp);
        AddResonance(b, strike, start, f * 4.1, 0.012, 0.25 * amp);
        AddNoise(b, ref noise, start, 0.04, 0.3 * amp, 0.0003, 0.006, FilterMode.BandPass, noise.Range(1200, 2600), 1.2);
    }

    /// <summary>Coins counted in: a run of bright blips rising in pitch, sprinkled with sparkle.</summary>
    public static float[] Rewarded()
    {
        const double len = 0.8;
        var b = new float[Frames(len)];
        var noise = new Noise(0xC0150007);
        const int blips = 12;
        for (int i = 0; i < blips; i++)
        {
            double t = i * 0.052;
            double f = 1320 * Math.Pow(2.0, i / (double)(blips - 1));
            double decay = i == blips - 1 ? 0.09 : 0.03;
            AddTone(b, t, len - t, f, 0.6, 0.001, decay);
            AddTone(b, t, len - t, f * 1.5, 0.22, 0.001, decay * 0.6);
            AddTone(b, t, len - t, f * 2.0, 0.12, 0.001, decay * 0.4);
        }
        for (int i = 0; i < 18; i++)
        {
            double t = noise.Range(0.02, 0.7);
            AddTone(b, t, 0.08, noise.Range(4200, 7800), 0.12, 0.002, 0.015);
        }
        return Finish(b, 0.8, fadeIn: 0.001, fadeOut: 0.06);
    }

    /// <summary>A magical unlock: a fast rising bell arpeggio, a ringing chord and a shimmering glissando.</summary>
    public static float[] Unlock()
    {
        const double len = 1.4;
        var b = new float[Frames(len)];
        var noise = new Noise(0x0417C008);
        double[] arp = { 67, 72, 76, 79, 84 };
        for (int i = 0; i < arp.Length; i++)
            AddBell(b, i * 0.065, len - i * 0.065, MidiToHz(arp[i]), 0.35, 0.12, 2.0, 1.2, 0.04);
        foreach (double m in new double[] { 72, 76, 79, 88 })
            AddBell(b, 0.36, len - 0.36, MidiToHz(m), 0.3, 0.3, 3.5, 0.9, 0.1);
        // The glissando: a thin high tone sweeping up with a fast tremolo, like a wand's sparkle.
        int s0 = Frames(0.3), n = Frames(0.75);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double f = 2200 * Math.Pow(3.0, t);
            double env = Math.Sin(Math.PI * t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 18 * i / SampleRate));
            phase += f / SampleRate;
            b[s0 + i] += (float)(0.09 * env * Wave.Lookup(Wave.Sine, phase));
        }
        for (int i = 0; i < 22; i++)
        {
            double t = noise.Range(0.3, 1.1);
            AddTone(b, t, 0.1, noise.Range(3500, 8000), 0.08, 0.002, 0.02);
        }
        return Finish(b, 0.85, fadeIn: 0.001, fadeOut: 0.15);
    }

    /// <summary>A tiny dry tick, like a ratchet tooth on a carousel.</summary>
    public static float[] Tick()
    {
        var b = new float[Frames(0.045)];
        var noise = new Noise(0x71C00009);
        float[] strike = Strike(ref noise, 0.002, 0.0004);
        AddResonance(b, strike, 0, 4200, 0.005, 1.0);
        AddResonance(b, strike, 0, 1850, 0.004, 0.6);
        AddNoise(b, ref noise, 0, 0.01, 0.3, 0.0002, 0.0012, FilterMode.HighPass, 5000, 0.8);
        return Finish(b, 0.45, fadeIn: 0.0005, fadeOut: 0.012);
    }

    /// <summary>A sad "wah-wah-wah-waah": four falling semitones, the last one wobbling as it sinks.</summary>
    public static float[] GameOver()
    {
        const double len = 1.4;
        var b = new float[Frames(len)];
        double[] notes = { 67, 66, 65, 64 };
        const double step = 0.24;
        double phase = 0;
        var lp = new Svf();
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            int k = Math.Min((int)(t / step), notes.Length - 1);
            double local = t - k * step;
            double noteLen = k < notes.Length - 1 ? step : len - k * step;
            double f = MidiToHz(notes[k]);
            if (k == notes.Length - 1)
            {
                // The last note sags a little and wobbles, the classic deflated ending.
                f *= Math.Pow(2.0, (-0.6 * Math.Min(1.0, local / 0.9) + 0.25 * Math.Sin(2 * Math.PI * 5.5 * local) * Math.Min(1.0, local / 0.2)) / 12.0);
            }
            double attack = Math.Min(1.0, local / 0.015);
            double release = Math.Clamp((noteLen - local) / (k < notes.Length - 1 ? 0.04 : 0.5), 0.0, 1.0);
            double env = attack * release * (k < notes.Length - 1 ? 1.0 - 0.3 * local / step : 1.0);
            // The filter opens with each note and closes as it fades, the "wah" of a muted horn.
            if ((i & 15) == 0) lp.Set(500 + 2200 * attack * release, 1.2);
            phase += f / SampleRate;
            if (phase >= 1.0) phase -= 1.0;
            b[i] = (float)(lp.Process(Wave.Lookup(Wave.SoftSquare, phase), FilterMode.LowPass) * env);
        }
        // A sustained tone sounds far louder than a strike of the same peak, so this one is kept low.
        return Finish(b, 0.45, fadeIn: 0.002, fadeOut: 0.05);
    }
}
