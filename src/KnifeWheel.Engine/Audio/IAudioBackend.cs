using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Engine.Audio;

/// <summary>
/// The sound output behind <see cref="AudioChannels"/>: one effects channel of overlapping one-shots and
/// one music channel. Timing is reported from frame time so every backend counts plays the same way.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short name for logs ("silent", "openal").</summary>
    string Name { get; }

    /// <summary>Moves playback on by the frame's time: ends one-shots that have run their length, advances music.</summary>
    void Advance(float deltaTime);

    /// <summary>Starts a one-shot at a volume in [0, 1]; it mixes with every one-shot still sounding.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Makes a clip's sound ready ahead of its first one-shot, so that play costs no more than a later one.</summary>
    void PrepareOneShot(AudioClip clip);

    /// <summary>One-shots still sounding.</summary>
    int SoundingOneShots { get; }

    /// <summary>Silences the effects channel, sounding one-shots included, without stopping their timing.</summary>
    bool EffectsMuted { get; set; }

    /// <summary>Starts the clip on the music channel from its beginning.</summary>
    void PlayMusic(AudioClip clip, bool loop, float volume);

    /// <summary>Holds the music at its position.</summary>
    void PauseMusic();

    /// <summary>Continues paused music from where it was held.</summary>
    void ResumeMusic();

    /// <summary>Ends the music and rewinds it.</summary>
    void StopMusic();

    /// <summary>Volume of the music channel in [0, 1].</summary>
    float MusicVolume { get; set; }

    /// <summary>Whether the playing music starts over when it reaches its end.</summary>
    bool MusicLoop { get; set; }

    /// <summary>Silences the music channel without stopping it.</summary>
    bool MusicMuted { get; set; }

    /// <summary>Music is sounding (started, not paused, not stopped, not past its end).</summary>
    bool MusicIsPlaying { get; }

    /// <summary>Music is held by <see cref="PauseMusic"/>.</summary>
    bool MusicIsPaused { get; }

    /// <summary>Music position in seconds.</summary>
    float MusicTime { get; }
}
