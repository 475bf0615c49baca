using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Audio;

/// <summary>
/// The world's two audio channels, a world service: <see cref="Effects"/> for overlapping one-shots and
/// <see cref="Music"/> for one clip. Playback follows the world clock: every call first catches the
/// backend up to the frame time that has passed, so no host hook is needed to keep timing right.
/// </summary>
public sealed class AudioChannels : IDisposable
{
    private readonly World world;
    private double syncedTime;

    /// <summary>Creates the channels over a backend and registers them as the world's service.</summary>
    public AudioChannels(World world, IAudioBackend backend)
    {
        this.world = world;
        Backend = backend;
        syncedTime = world.Clock.Time;
        Effects = new EffectsChannel(this);
        Music = new MusicChannel(this);
        world.SetService(this);
    }

    /// <summary>The world's channels; silent ones are created when the host installed none.</summary>
    public static AudioChannels Of(World world) => world.GetService<AudioChannels>() ?? new AudioChannels(world, new SilentAudioBackend());

    /// <summary>The sound output.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>Sound-effect channel.</summary>
    public EffectsChannel Effects { get; }

    /// <summary>Music channel.</summary>
    public MusicChannel Music { get; }

    /// <summary>Catches playback up with the world clock (hosts call it once a frame; every member calls it too).</summary>
    public void Sync()
    {
        double now = world.Clock.Time;
        if (now <= syncedTime) return;
        float delta = (float)(now - syncedTime);
        syncedTime = now;
        Backend.Advance(delta);
    }

    /// <inheritdoc />
    public void Dispose() => Backend.Dispose();
}

/// <summary>The sound-effect channel: every play is an independent one-shot mixed with the others.</summary>
public sealed class EffectsChannel
{
    private readonly AudioChannels owner;

    internal EffectsChannel(AudioChannels owner) => this.owner = owner;

    /// <summary>Fires a clip once at a volume scale (clamped to [0, 1]); earlier plays keep sounding.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        owner.Sync();
        owner.Backend.PlayOneShot(clip, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f));
    }

    /// <summary>Makes a clip ready to be fired, so its first play costs no more than a later one.</summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip != null) owner.Backend.PrepareOneShot(clip);
    }

    /// <summary>Silences the channel; plays still start and run their length.</summary>
    public bool Mute
    {
        get => owner.Backend.EffectsMuted;
        set => owner.Backend.EffectsMuted = value;
    }

    /// <summary>One-shots still sounding.</summary>
    public int SoundingCount
    {
        get
        {
            owner.Sync();
            return owner.Backend.SoundingOneShots;
        }
    }
}

/// <summary>The music channel: one clip, optionally looping, with volume, pause and resume.</summary>
public sealed class MusicChannel
{
    private readonly AudioChannels owner;
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;

    internal MusicChannel(AudioChannels owner) => this.owner = owner;

    /// <summary>The clip <see cref="Play"/> starts; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            owner.Sync();
            if (owner.Backend.MusicIsPlaying || owner.Backend.MusicIsPaused) owner.Backend.StopMusic();
            clip = value;
        }
    }

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            owner.Backend.MusicLoop = value;
        }
    }

    /// <summary>Channel volume in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            owner.Backend.MusicVolume = volume;
        }
    }

    /// <summary>Silences the channel without stopping it.</summary>
    public bool Mute
    {
        get => owner.Backend.MusicMuted;
        set => owner.Backend.MusicMuted = value;
    }

    /// <summary>Whether music is sounding (a paused or stopped channel is not).</summary>
    public bool IsPlaying
    {
        get
        {
            owner.Sync();
            return owner.Backend.MusicIsPlaying;
        }
    }

    /// <summary>Whether the music is held by <see cref="Pause"/>.</summary>
    public bool IsPaused
    {
        get
        {
            owner.Sync();
            return owner.Backend.MusicIsPaused;
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get
        {
            owner.Sync();
            return owner.Backend.MusicTime;
        }
    }

    /// <summary>Starts the clip from its beginning (does nothing without a clip).</summary>
    public void Play()
    {
        if (clip == null) return;
        owner.Sync();
        owner.Backend.PlayMusic(clip, loop, volume);
    }

    /// <summary>Holds the music at its position.</summary>
    public void Pause()
    {
        owner.Sync();
        owner.Backend.PauseMusic();
    }

    /// <summary>Continues paused music from where it was held.</summary>
    public void UnPause()
    {
        owner.Sync();
        owner.Backend.ResumeMusic();
    }

    /// <summary>Ends the music and rewinds it to the start.</summary>
    public void Stop()
    {
        owner.Sync();
        owner.Backend.StopMusic();
    }
}
