/*
 * Checks effect and music playback without a sound device or real time: the headless world gets a
 * silent backend, and sound moves on only as the host is stepped. Sixty steps make one second, so
 * the expected lengths and positions follow from step counts. A test starts sounds through
 * Channels, steps the host, then reads the counts, flags and times. Each test has its own host, so
 * nothing carries over.
 */
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Audio;

public class AudioChannelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private AudioChannels Channels => AudioChannels.Of(host.World);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The clip is mono, so its array length is also its frame count: 0.5 s at the default rate is
    /// 500 zero samples.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000) => new("c", rate, 1, new float[(int)(seconds * rate)]);

    /// <summary>
    /// Counts the steps until the condition turns false, testing it before each step, so one that
    /// is false already gives 0. The limit keeps a sound that never ends from hanging the test: the
    /// result is then 10,000 and the caller's comparison fails.
    /// </summary>
    private int FramesWhile(Func<bool> condition, int limit = 10_000)
    {
        int frames = 0;
        while (condition() && frames < limit)
        {
            host.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void HeadlessWorldsGetSilentChannelsOnce()
    {
        Assert.IsType<SilentAudioBackend>(Channels.Backend);
        Assert.Same(Channels, host.World.GetService<AudioChannels>());
    }

    [Fact]
    public void OneShotsSoundForTheirLengthAndOverlap()
    {
        host.Step();
        Channels.Effects.PlayOneShot(Clip(1f), 1f);
        host.StepFrames(30);
        Channels.Effects.PlayOneShot(Clip(1f), 0.5f); // half a second later: both sound
        Assert.Equal(2, Channels.Effects.SoundingCount);
        // Each clip lasts 60 steps and the second began 30 after the first, so both sound for 30
        // more and the second alone for the last 30.
        Assert.Equal(30, FramesWhile(() => Channels.Effects.SoundingCount == 2));
        Assert.Equal(30, FramesWhile(() => Channels.Effects.SoundingCount == 1));
        Assert.Equal(0, Channels.Effects.SoundingCount);
    }

    [Fact]
    public void MutedEffectsStillRunTheirTimeAndNullClipsAreIgnored()
    {
        Channels.Effects.Mute = true;
        Channels.Effects.PlayOneShot(Clip(0.5f), 1f);
        Channels.Effects.PlayOneShot(null, 1f);
        Assert.True(Channels.Effects.Mute);
        Assert.Equal(1, Channels.Effects.SoundingCount);
        Assert.Equal(30, FramesWhile(() => Channels.Effects.SoundingCount > 0));
    }

    [Fact]
    public void MusicPauseKeepsThePositionAndStopRewinds()
    {
        MusicChannel music = Channels.Music;
        music.Clip = Clip(10f);
        music.Loop = true;
        music.Volume = 0.3f;
        music.Play();
        host.StepFrames(60);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Time, 3);

        music.Pause();
        // Two seconds pass here; if the pause did not hold, the time would read 3 and not 1.
        host.StepFrames(120);
        Assert.False(music.IsPlaying);
        Assert.True(music.IsPaused);
        Assert.Equal(1f, music.Time, 3);

        music.UnPause();
        host.StepFrames(30);
        Assert.True(music.IsPlaying);
        Assert.Equal(1.5f, music.Time, 3);

        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);
        music.UnPause(); // nothing to resume after a stop
        host.StepFrames(10);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void MusicLoopsOrEndsAtTheClipsEnd()
    {
        MusicChannel music = Channels.Music;
        music.Clip = Clip(1f);
        music.Loop = true;
        music.Play();
        // 90 steps are 1.5 s, so the one-second clip has wrapped once and stands at 0.5.
        host.StepFrames(90);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 3);

        // Turning the loop off in mid-play lets the current pass finish: 0.5 s is left, which is
        // 30 steps.
        music.Loop = false;
        Assert.Equal(30, FramesWhile(() => music.IsPlaying));
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void ChangingTheClipStopsAndVolumeIsClamped()
    {
        MusicChannel music = Channels.Music;
        music.Clip = Clip(5f);
        music.Play();
        host.StepFrames(10);
        // An equally long but different clip object still stops the music, and the next Play
        // starts at 0 instead of going on from step 10.
        music.Clip = Clip(5f);
        Assert.False(music.IsPlaying);
        music.Play();
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Time);

        music.Volume = 3f;
        Assert.Equal(1f, music.Volume);
        music.Volume = -1f;
        Assert.Equal(0f, music.Volume);
        music.Mute = true;
        Assert.True(Channels.Backend.MusicMuted);
        Assert.True(music.IsPlaying); // muted music keeps going
    }
}
