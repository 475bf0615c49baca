using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Logging;
using Microsoft.Xna.Framework.Audio;
using XnaChannels = Microsoft.Xna.Framework.Audio.AudioChannels;

namespace KnifeWheel.Desktop.Audio;

/// <summary>
/// Plays the engine's channels through MonoGame (OpenAL). MonoGame cannot report a playback position,
/// so a <see cref="SilentAudioBackend"/> inside keeps the timing and this class only makes the sound. Effects are
/// whole <see cref="SoundEffect"/>s; the music is streamed through a voice of its own, so OpenAL holds only the second
/// and a half of it that is queued.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend clock = new();
    private readonly List<(SoundEffectInstance Instance, float Volume, ClipSound Sound)> oneShots = new();
    private readonly List<ClipSound> sounds = new();
    // The music's voice and feed are kept from one play to the next (a level starts the music each time): a new
    // voice and a new half-second buffer each level were 90 KB of garbage.
    private readonly IMusicOutput music;
    private readonly MusicFeed feed;
    private bool musicSounding;
    private (AudioClip Clip, Task Preparing)? pendingMusic;
    private bool effectsMuted;

    // The feed's buffer is made with the backend, for CD-rate stereo music, rather than at the first level's music.
    private const int UsualMusicRate = 44100;
    private const int UsualMusicChannels = 2;

    private MonoGameAudioBackend(IMusicOutput music)
    {
        this.music = music;
        feed = new MusicFeed(music, UsualMusicRate, UsualMusicChannels);
    }

    /// <summary>The OpenAL backend, or the silent one (with a warning) when there is no sound device.</summary>
    public static IAudioBackend Create(Log log)
    {
        try
        {
            // the first SoundEffect call opens the device; without one it throws NoAudioHardwareException
            using (var probe = new SoundEffect(new byte[4], 22050, XnaChannels.Mono)) probe.Name = "probe";
            // made now, before anything sounds: the music's source is found among MonoGame's by a pitch none has yet
            IMusicOutput? music = OpenALMusicVoice.TryCreate(out string problem);
            if (music == null) log.Warning($"music through MonoGame's streamed instance: {problem}");
            return new MonoGameAudioBackend(music ?? new StreamedMusicVoice());
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
        {
            log.Warning($"no audio device, sound is off: {e.Message}");
            return new SilentAudioBackend();
        }
    }

    public string Name => "openal";

    public int SoundingOneShots => clock.SoundingOneShots;

    public bool EffectsMuted
    {
        get => effectsMuted;
        set
        {
            effectsMuted = value;
            clock.EffectsMuted = value;
            foreach (var (instance, volume, _) in oneShots) instance.Volume = value ? 0f : volume;
        }
    }

    public float MusicVolume
    {
        get => clock.MusicVolume;
        set
        {
            clock.MusicVolume = value;
            ApplyMusicVolume();
        }
    }

    public bool MusicLoop
    {
        get => clock.MusicLoop;
        set
        {
            clock.MusicLoop = value;
            feed.Loop = value;
        }
    }

    public bool MusicMuted
    {
        get => clock.MusicMuted;
        set
        {
            clock.MusicMuted = value;
            ApplyMusicVolume();
        }
    }

    public bool MusicIsPlaying => clock.MusicIsPlaying;

    public bool MusicIsPaused => clock.MusicIsPaused;

    public float MusicTime => clock.MusicTime;

    public void Advance(float deltaTime)
    {
        clock.Advance(deltaTime);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (instance, _, sound) = oneShots[i];
            if (instance.State != SoundState.Stopped) continue;
            sound.Idle.Push(instance);
            oneShots.RemoveAt(i);
        }
        if (pendingMusic is { } pending && pending.Preparing.IsCompleted)
        {
            pendingMusic = null;
            // a render that failed stays silent, as a clip without samples would
            if (pending.Preparing.IsCompletedSuccessfully && (clock.MusicIsPlaying || clock.MusicIsPaused)) StartMusic(pending.Clip);
        }
        if (!musicSounding) return;
        // A queue that ran dry (a stall longer than what was queued) plays again from the buffers given next.
        if (!clock.MusicIsPaused) feed.TopUp();
        // a non-looping piece that was given whole and has played out has ended
        if (feed.Finished && music.PendingBuffers == 0) EndMusic();
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        clock.PlayOneShot(clip, volume);
        if (clip.FrameCount == 0) return;
        ClipSound sound = SoundOf(clip);
        // An ended one-shot's voice is played again: only its volume was ever set, and that is set here.
        SoundEffectInstance instance = sound.Idle.Count > 0 ? sound.Idle.Pop() : sound.Effect.CreateInstance();
        instance.Volume = effectsMuted ? 0f : volume;
        instance.Play();
        oneShots.Add((instance, volume, sound));
    }

    // The sound and one voice for it, made now: MonoGame's first play of a clip makes both, about 400 B.
    public void PrepareOneShot(AudioClip clip)
    {
        if (clip.FrameCount == 0) return;
        ClipSound sound = SoundOf(clip);
        if (sound.Idle.Count == 0) sound.Idle.Push(sound.Effect.CreateInstance());
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        clock.PlayMusic(clip, loop, volume);
        EndMusic();
        pendingMusic = null;
        if (clip.FrameCount == 0) return;
        if (!clip.IsPrepared)
        {
            // Long music may still be rendering, or its kept copy not yet checked: that is done on a worker and it
            // starts sounding once ready, while the clock runs from now, rather than stalling this frame.
            pendingMusic = (clip, Task.Run(clip.Prepare));
            return;
        }
        StartMusic(clip);
    }

    private void StartMusic(AudioClip clip)
    {
        music.Use(clip.SampleRate, clip.Channels);
        feed.Restart(clip, clock.MusicLoop);
        musicSounding = true;
        ApplyMusicVolume();
        feed.TopUp();
        music.Play();
        if (clock.MusicIsPaused) music.Pause();
    }

    // Stopping empties the voice's queue; the voice and the feed wait for the next play.
    private void EndMusic()
    {
        if (!musicSounding) return;
        musicSounding = false;
        music.Stop();
    }

    public void PauseMusic()
    {
        clock.PauseMusic();
        if (musicSounding) music.Pause();
    }

    public void ResumeMusic()
    {
        clock.ResumeMusic();
        if (musicSounding) music.Play();
    }

    public void StopMusic()
    {
        clock.StopMusic();
        pendingMusic = null;
        EndMusic();
    }

    private void ApplyMusicVolume()
    {
        music.Volume = clock.MusicMuted ? 0f : Math.Clamp(clock.MusicVolume, 0f, 1f);
    }

    // The SoundEffect is made once per clip and kept on it; OpenAL holds the samples from then on.
    private ClipSound SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cached) return cached;
        var effect = new SoundEffect(clip.Pcm16, clip.SampleRate, clip.Channels == 2 ? XnaChannels.Stereo : XnaChannels.Mono) { Name = clip.Name };
        var sound = new ClipSound(effect);
        clip.BackendHandle = sound;
        sounds.Add(sound);
        clip.ReleaseSamples();
        return sound;
    }

    // A clip's sound and the voices of its one-shots that have ended, kept for the next ones.
    private sealed class ClipSound(SoundEffect effect)
    {
        public SoundEffect Effect { get; } = effect;

        public Stack<SoundEffectInstance> Idle { get; } = new();
    }

    public void Dispose()
    {
        foreach (var (instance, _, _) in oneShots) instance.Dispose();
        oneShots.Clear();
        foreach (ClipSound sound in sounds)
        {
            while (sound.Idle.Count > 0) sound.Idle.Pop().Dispose();
        }
        sounds.Clear();
        EndMusic();
        music.Dispose();
        clock.Dispose();
    }
}
