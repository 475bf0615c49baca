/*
 * Checks how SoundManager limits, scales, fades, mutes and remembers audio. The constructor builds
 * the channels over the host's world and a test backend; a test then calls Create, drives the
 * manager, and reads the result from the channels, the backend, the stored preferences or a
 * sound's own play counter. The tests count 60 host steps to the second, so an assertion with no
 * step before it sees the immediate effect of a call.
 */
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Game.Audio;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Tests.Audio;

public class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these fields are not shared
    /// between cases.
    /// </summary>
    private readonly GameTestHost test = new();
    private readonly SilentAudioBackend backend = new();
    private readonly AudioChannels channels;

    public SoundManagerTests() => channels = new AudioChannels(test.World, backend);

    public void Dispose() => test.Dispose();

    /// <summary>
    /// At 1000 samples a second in mono, the array length is the duration in milliseconds: Clip(1f)
    /// holds 1000 zero samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", 1000, 1, new float[(int)(seconds * 1000)]);

    private SoundManager Create(Action<SoundManager>? init = null) =>
        test.World.CreateObject("Services").AddComponent<SoundManager>(init);

    [Fact]
    public void AnEighthOverlappingPlayIsDroppedUntilTheFirstPassesSeventyPercent()
    {
        SoundManager sounds = Create();
        var coin = new SoundManager.Sound { clip = Clip(1f) };
        var other = new SoundManager.Sound { clip = Clip(1f) };
        for (int i = 0; i < 7; i++)
        {
            // One step between plays staggers their starts, so their counts run out one by one
            // rather than together.
            sounds.PlaySound(coin, true, 1f);
            test.Step();
        }
        Assert.Equal(7, coin.simultaneousPlayCount);
        Assert.Equal(7, backend.SoundingOneShots);

        sounds.PlaySound(coin, true, 1f); // dropped: counter and output untouched
        Assert.Equal(7, coin.simultaneousPlayCount);
        Assert.Equal(7, backend.SoundingOneShots);
        sounds.PlaySound(other, true, 1f); // another sound is not limited by it
        Assert.Equal(1, other.simultaneousPlayCount);

        // the first play stops counting once 0.7 s of its clip have passed (it started 7 frames ago)
        test.Step(42 - 7 - 1);
        // 7 + 34 = 41 steps after the first play, one short of 0.7 s × 60 = 42, so it still
        // counts; the next step frees exactly one place.
        Assert.Equal(7, coin.simultaneousPlayCount);
        test.Step();
        Assert.Equal(6, coin.simultaneousPlayCount);
        sounds.PlaySound(coin, true, 1f);
        Assert.Equal(7, coin.simultaneousPlayCount);
    }

    [Fact]
    public void OverlappingPlaysGetQuieterAndACounterAboveSixNeverPlays()
    {
        SoundManager sounds = Create();
        var hit = new SoundManager.Sound { clip = Clip(1f) };
        var volumes = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            sounds.PlaySound(hit, true, 1f);
            volumes.Add(backend.LastOneShotVolume);
        }
        // With no step in between, the counter reads 1, 2 and 3 at the three plays, and each
        // volume is the requested 1 divided by it.
        Assert.Equal(new[] { 1f, 0.5f, 1f / 3f }, volumes);

        var stuck = new SoundManager.Sound { clip = Clip(1f), simultaneousPlayCount = 7 };
        int before = backend.SoundingOneShots;
        sounds.PlaySound(stuck, true, 1f);
        Assert.Equal(before, backend.SoundingOneShots);
        Assert.Equal(7, stuck.simultaneousPlayCount);
    }

    [Fact]
    public void MusicFadesInToAtMostPointThreeAndStopsAtOnce()
    {
        SoundManager sounds = Create();
        var track = new SoundClip(Clip(8f));
        sounds.PlayMusic(track, 0.5f);
        Assert.True(channels.Music.IsPlaying);
        float max = 0f;
        for (int i = 0; i < 60; i++)
        {
            test.Step();
            // Tracking the highest volume over the whole second shows that the fade reaches 0.3
            // and also never overshoots it at a step.
            max = Math.Max(max, channels.Music.Volume);
        }
        Assert.Equal(0.3f, max, 5);
        Assert.True(channels.Music.Loop);

        sounds.PauseMusic();
        // Read after the pause, so the ten steps that follow must not move the playing position.
        float position = channels.Music.Time;
        test.Step(10);
        sounds.ResumeMusic();
        Assert.Equal(position, channels.Music.Time, 4);

        sounds.StopMusic(5f);
        // No step runs after StopMusic, so playback must end within the call even though a five
        // second ramp was asked for.
        Assert.False(channels.Music.IsPlaying);
        test.Step(30);
        Assert.InRange(channels.Music.Volume, 0.2f, 0.3f); // the ramp only lowers the setting, slowly
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("yes", false)]
    public void OnlyAStoredOneMutes(string? stored, bool off)
    {
        // The null case leaves both keys absent, to cover a first start. Values are stored before
        // Create so that the new manager finds them.
        if (stored != null)
        {
            test.Prefs.SetString(PrefKeys.Sound, stored);
            test.Prefs.SetString(PrefKeys.Music, stored);
        }
        SoundManager sounds = Create();
        test.Step();
        Assert.Equal(off, sounds.IsSoundOff());
        Assert.Equal(off, sounds.IsMusicOff());
        Assert.Equal(off, channels.Effects.Mute);
        Assert.Equal(off, channels.Music.Mute);
        // An absent key must read "0" afterwards, while "2" and "yes" stay as stored although they
        // do not mute.
        Assert.Equal(stored ?? "0", test.Prefs.GetString(PrefKeys.Sound));
    }

    [Fact]
    public void MusicOffLeavesTheSourceUntouchedAndTogglesPersist()
    {
        SoundManager sounds = Create();
        sounds.ToggleMusic();
        Assert.Equal("1", test.Prefs.GetString(PrefKeys.Music));
        Assert.True(channels.Music.Mute);
        sounds.PlayMusic(new SoundClip(Clip(4f)), 0.5f);
        Assert.False(channels.Music.IsPlaying);
        // A clip left on the source would show that PlayMusic had touched it before noticing that
        // music is off.
        Assert.Null(channels.Music.Clip);
        sounds.ToggleMusic();
        Assert.False(channels.Music.IsPlaying); // turning music on does not start it

        sounds.ToggleSound();
        Assert.True(channels.Effects.Mute);
        var hit = new SoundManager.Sound { clip = Clip(1f) };
        sounds.PlaySound(hit, true, 1f); // muted plays still count
        Assert.Equal(1, hit.simultaneousPlayCount);
        sounds.ToggleSound();
        Assert.Equal("0", test.Prefs.GetString(PrefKeys.Sound));
    }
}
