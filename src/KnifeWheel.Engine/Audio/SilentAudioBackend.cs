using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Engine.Audio;

/// <summary>
/// Plays nothing but keeps the timing of real playback from frame time: a one-shot sounds for its
/// clip's length, music advances while playing, loops or ends. Used headless, without a sound card,
/// and as the clock inside the desktop backend.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // Room for more one-shots than ever sound at once, so a session's first plays grow nothing.
    private readonly List<float> remaining = new(32);
    private AudioClip? music;

    /// <inheritdoc />
    public string Name => "silent";

    /// <inheritdoc />
    public int SoundingOneShots => remaining.Count;

    /// <inheritdoc />
    public bool EffectsMuted { get; set; }

    /// <inheritdoc />
    public float MusicVolume { get; set; } = 1f;

    /// <inheritdoc />
    public bool MusicLoop { get; set; }

    /// <inheritdoc />
    public bool MusicMuted { get; set; }

    /// <inheritdoc />
    public bool MusicIsPlaying { get; private set; }

    /// <inheritdoc />
    public bool MusicIsPaused { get; private set; }

    /// <inheritdoc />
    public float MusicTime { get; private set; }

    /// <summary>Seconds each sounding one-shot still has to run, in the order they were started.</summary>
    public IReadOnlyList<float> OneShotTimesLeft => remaining;

    /// <inheritdoc />
    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        // a tiny margin so a 1 s clip ends after exactly sixty 1/60 s frames despite rounding
        const float margin = 1e-5f;
        for (int i = remaining.Count - 1; i >= 0; i--)
        {
            float left = remaining[i] - deltaTime;
            if (left <= margin) remaining.RemoveAt(i);
            else remaining[i] = left;
        }
        if (!MusicIsPlaying || music == null) return;
        float length = music.Length;
        float t = MusicTime + deltaTime;
        if (t + margin >= length)
        {
            if (MusicLoop && length > 0f)
            {
                t %= length;
                if (t + margin >= length) t = 0f;
            }
            else
            {
                MusicIsPlaying = false;
                t = 0f;
            }
        }
        MusicTime = t;
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume)
    {
        LastOneShotVolume = volume;
        if (clip.Length > 0f) remaining.Add(clip.Length);
    }

    /// <summary>Nothing to make: silence needs no sound.</summary>
    public void PrepareOneShot(AudioClip clip)
    {
    }

    /// <summary>Volume of the most recent one-shot, as the backend received it.</summary>
    public float LastOneShotVolume { get; private set; }

    /// <inheritdoc />
    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        music = clip;
        MusicLoop = loop;
        MusicVolume = volume;
        MusicTime = 0f;
        MusicIsPaused = false;
        MusicIsPlaying = clip.Length > 0f;
    }

    /// <inheritdoc />
    public void PauseMusic()
    {
        if (!MusicIsPlaying) return;
        MusicIsPlaying = false;
        MusicIsPaused = true;
    }

    /// <inheritdoc />
    public void ResumeMusic()
    {
        if (!MusicIsPaused) return;
        MusicIsPaused = false;
        MusicIsPlaying = true;
    }

    /// <inheritdoc />
    public void StopMusic()
    {
        MusicIsPlaying = false;
        MusicIsPaused = false;
        MusicTime = 0f;
    }

    /// <inheritdoc />
    public void Dispose() => remaining.Clear();
}
