using KnifeWheel.Engine.Assets;
using KnifeWheel.Game.Audio.Synth;

namespace KnifeWheel.Game.Tests.Audio;

/// <summary>Renders every clip once for the whole class; synthesis is deterministic, so sharing is safe.</summary>
public sealed class RenderedSounds
{
    public SoundLibrary Library { get; } = new();
    public AudioClip this[string name] => Library.Get(name);
}

public class SoundLibraryTests : IClassFixture<RenderedSounds>
{
    private readonly RenderedSounds sounds;

    public SoundLibraryTests(RenderedSounds sounds) => this.sounds = sounds;

    public static TheoryData<string> Effects => new(SoundLibrary.EffectNames);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_audible_unclipped_and_starts_and_ends_silently(string name)
    {
        AudioClip clip = sounds[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.03f, 1.6f);
        Assert.True(SoundAnalysis.Rms(clip) > 0.02, $"{name} is nearly silent");
        Assert.InRange(SoundAnalysis.Peak(clip), 0.3f, 0.98f);

        float[] x = clip.Samples;
        Assert.True(Math.Abs(x[0]) < 1e-4 && Math.Abs(x[^1]) < 1e-4, $"{name} first {x[0]}, last {x[^1]}");
        // No click: the first 10 samples only ramp up, and the last 2 ms are already near silence.
        Assert.True(x.Take(10).Max(Math.Abs) < 0.1f, $"{name} jumps in at the start");
        Assert.True(x.TakeLast(88).Max(Math.Abs) < 0.02f, $"{name} is cut off at the end");
    }

    [Fact]
    public void Music_is_a_long_unclipped_loop_with_a_continuous_seam()
    {
        AudioClip music = sounds.Library.Background;
        Assert.Equal("background", music.Name);
        Assert.Equal(44100, music.SampleRate);
        Assert.True(music.Length >= 8f, $"music is only {music.Length} s");
        Assert.InRange(SoundAnalysis.Peak(music), 0.3f, 0.98f);
        Assert.True(SoundAnalysis.Rms(music) > 0.05);

        for (int ch = 0; ch < music.Channels; ch++)
            Assert.Null(SeamFault(Channel(music, ch)));
    }

    [Theory]
    [InlineData(150)]
    [InlineData(1000)]
    [InlineData(4000)]
    public void Seam_check_catches_a_loop_cut_at_the_wrong_point(int framesCut)
    {
        // A loop shortened by a few milliseconds no longer meets its own start: the check must notice.
        float[] left = Channel(sounds.Library.Background, 0);
        Assert.NotNull(SeamFault(left[..^framesCut]));
    }

    /// <summary>Null when the wrap from the last sample to the first looks like any other point of the track.</summary>
    private static string? SeamFault(float[] x)
    {
        int n = x.Length;
        double seamStep = Math.Abs(x[0] - x[n - 1]);
        var steps = new double[n - 1];
        for (int i = 0; i < n - 1; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
        double typical = steps.Order().ElementAt((int)(steps.Length * 0.99));
        // A seam that is continuous also continues the local slope: compare it with its neighbours.
        double local = Enumerable.Range(1, 6).Max(k => Math.Max(steps[n - 1 - k], steps[k - 1]));
        if (seamStep > typical || seamStep > 3 * local + 1e-4)
            return $"seam step {seamStep:0.0000}, 99th percentile step {typical:0.0000}, neighbouring steps {local:0.0000}";

        // Short-window loudness must not jump at the seam more than it does from one window to the next anywhere.
        const int w = 220;
        var rotated = x[(n / 2)..].Concat(x[..(n / 2)]).ToArray();
        int seamAt = n - n / 2;
        double[] rms = SoundAnalysis.WindowRms(rotated[(seamAt % w)..], w);
        int seamWindow = seamAt / w;
        double seamJump = Math.Abs(rms[seamWindow] - rms[seamWindow - 1]);
        double maxJump = Enumerable.Range(1, rms.Length - 1).Where(i => Math.Abs(i - seamWindow) > 2)
            .Max(i => Math.Abs(rms[i] - rms[i - 1]));
        return seamJump > maxJump ? $"loudness jumps {seamJump:0.0000} at the seam, at most {maxJump:0.0000} elsewhere" : null;
    }

    [Fact]
    public void Synthesis_gives_the_same_samples_every_time()
    {
        foreach (string name in SoundLibrary.AllNames)
            Assert.True(SoundLibrary.Synthesise(name).Samples.AsSpan().SequenceEqual(sounds[name].Samples), $"{name} differs between renders");
    }

    [Fact]
    public void Clips_are_synthesised_on_first_use_and_then_reused()
    {
        var library = new SoundLibrary();
        Assert.All(SoundLibrary.AllNames, n => Assert.False(library.IsSynthesised(n)));
        AudioClip coin = library.HitCoin;
        Assert.Same(coin, library.HitCoin);
        Assert.Same(coin, library.Get("hitCoin"));
        Assert.Equal(["hitCoin"], SoundLibrary.AllNames.Where(library.IsSynthesised));
        Assert.Throws<ArgumentException>(() => library.Get("nope"));
    }

    [Fact]
    public void Named_properties_return_the_sounds_they_are_named_after()
    {
        var lib = sounds.Library;
        AudioClip[] byProperty =
        {
            lib.Button, lib.ThrowKnife, lib.HitTarget, lib.HitCoin, lib.HitKnife, lib.BossExplode,
            lib.LevelCompleted, lib.Rewarded, lib.Unlock, lib.Tick, lib.GameOver, lib.Background,
        };
        Assert.Equal(SoundLibrary.AllNames, byProperty.Select(c => c.Name));
    }

    [Fact]
    public void Each_sound_has_its_character()
    {
        double Centroid(string n) => SoundAnalysis.SpectralCentroid(sounds[n]);

        // The wooden thunk is dull beside steel, coins and ticks; the explosion is the darkest of all.
        Assert.True(Centroid("hitTarget") < Centroid("hitKnife"));
        Assert.True(Centroid("hitTarget") < Centroid("hitCoin"));
        Assert.True(Centroid("hitTarget") < Centroid("tick"));
        Assert.True(Centroid("bossExplode") < Centroid("hitTarget"));
        Assert.True(Centroid("bossExplode") < 500, $"explosion centroid {Centroid("bossExplode"):0} Hz");
        Assert.True(Centroid("hitCoin") > 1500);

        // The explosion is the longest effect, the tick the shortest; steel rings on well after wood has died.
        var lengths = SoundLibrary.EffectNames.ToDictionary(n => n, n => sounds[n].Length);
        Assert.Equal("bossExplode", lengths.MaxBy(kv => kv.Value).Key);
        Assert.Equal("tick", lengths.MinBy(kv => kv.Value).Key);
        Assert.True(RingTime(sounds["hitKnife"]) > 2 * RingTime(sounds["hitTarget"]),
            $"clang rings {RingTime(sounds["hitKnife"]):0.000} s, thunk {RingTime(sounds["hitTarget"]):0.000} s");

        // Whoosh and explosion are noise; chime and clang are a few clear partials.
        Assert.True(Flatness(sounds["throwKnife"]) > 10 * Flatness(sounds["hitCoin"]));
        Assert.True(Flatness(sounds["bossExplode"]) > 10 * Flatness(sounds["hitKnife"]));

        // Game over falls in pitch; the coin count rises.
        Assert.True(Pitch(sounds["gameOver"], 0.0, 0.2) > Pitch(sounds["gameOver"], 0.8, 0.4));
        Assert.True(Pitch(sounds["rewarded"], 0.0, 0.1) < Pitch(sounds["rewarded"], 0.56, 0.1));
    }

    private static float[] Channel(AudioClip clip, int ch)
    {
        var x = new float[clip.FrameCount];
        for (int i = 0; i < x.Length; i++) x[i] = clip.Samples[i * clip.Channels + ch];
        return x;
    }

    /// <summary>Seconds from the loudest 5 ms window until the sound has fallen 30 dB below it for good.</summary>
    private static double RingTime(AudioClip clip)
    {
        double[] rms = SoundAnalysis.WindowRms(clip.Samples, 220);
        int peak = Array.IndexOf(rms, rms.Max());
        int last = Array.FindLastIndex(rms, r => r > rms[peak] * 0.0316);
        return (last - peak) * 220.0 / clip.SampleRate;
    }

    /// <summary>Spectral flatness from 200 Hz to 12 kHz: near 1 for noise, near 0 for a few pure partials.</summary>
    private static double Flatness(AudioClip clip)
    {
        const int fft = 2048;
        var total = new double[fft / 2 + 1];
        foreach (var frame in SoundAnalysis.PowerSpectra(clip.Samples, fft, fft / 2))
            for (int k = 0; k < total.Length; k++) total[k] += frame[k];
        int lo = 200 * fft / clip.SampleRate, hi = 12000 * fft / clip.SampleRate;
        double logSum = 0, sum = 0;
        for (int k = lo; k < hi; k++) { logSum += Math.Log(total[k] + 1e-20); sum += total[k]; }
        int n = hi - lo;
        return Math.Exp(logSum / n) / (sum / n);
    }

    /// <summary>Frequency of the strongest bin in a stretch of the clip.</summary>
    private static double Pitch(AudioClip clip, double start, double length)
    {
        const int fft = 8192;
        float[] seg = clip.Samples.AsSpan(Frames(clip, start), Frames(clip, length)).ToArray();
        var total = new double[fft / 2 + 1];
        foreach (var frame in SoundAnalysis.PowerSpectra(seg, fft, fft))
            for (int k = 0; k < total.Length; k++) total[k] += frame[k];
        int best = Enumerable.Range(5, total.Length - 5).MaxBy(k => total[k]);
        return best * (double)clip.SampleRate / fft;
    }

    private static int Frames(AudioClip clip, double seconds) => (int)(seconds * clip.SampleRate);
}
