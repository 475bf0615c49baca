using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Audio;

/// <summary>Sound effects with overlap counting, the level music and the two mute settings.</summary>
public sealed class SoundManager : Component
{
    /// <summary>One effect and the number of its plays currently counted as sounding.</summary>
    public sealed class Sound
    {
        public AudioClip? clip;
        public int simultaneousPlayCount;
    }

    public SoundClip? background;
    public Sound button = new();
    public Sound throwKnife = new();
    public Sound hitTarget = new();
    public Sound hitCoin = new();
    public Sound hitKnife = new();
    public Sound bossExplode = new();
    public Sound levelCompleted = new();
    public Sound rewarded = new();
    public Sound unlock = new();
    public Sound tick = new();
    public Sound gameOver = new();

    public void PlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale)
    {
    }

    public void PlayMusic(SoundClip clip, float volumeUpTime)
    {
    }

    public void PauseMusic()
    {
    }

    public void ResumeMusic()
    {
    }

    public void StopMusic(float volumeDownTime)
    {
    }
}

/// <summary>Wraps the music clip.</summary>
public sealed class SoundClip
{
    private readonly AudioClip? clip;

    public SoundClip(AudioClip? clip) => this.clip = clip;

    public AudioClip? Clip => clip;
}
