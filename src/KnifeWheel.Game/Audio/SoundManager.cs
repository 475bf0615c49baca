using System.Collections;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Audio;

/// <summary>Sound effects with overlap counting, the level music and the two mute settings.</summary>
public sealed class SoundManager : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    /// <summary>One effect and the number of its plays currently counted as sounding (shared by every caller).</summary>
    public sealed class Sound
    {
        public AudioClip? clip;
        public int simultaneousPlayCount;
    }

    /// <summary>
    /// In both pairs 1 means silent. The values are stored as text, so changing them would alter
    /// the meaning of existing preferences.
    /// </summary>
    private const int UN_MUTED = 0;
    private const int MUTED = 1;
    private const int MUSIC_ON = 0;
    private const int MUSIC_OFF = 1;

    // The one music loudness; the ramp never goes above it.
    private const float MusicVolume = 0.3f;

    public EffectsChannel? soundSource;
    public MusicChannel? musicSource;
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

    /// <summary>
    /// Looked up on first use and then kept; a channel assigned to the public field beforehand
    /// takes precedence.
    /// </summary>
    private EffectsChannel SoundSource => soundSource ??= AudioChannels.Of(World).Effects;
    private MusicChannel MusicSource => musicSource ??= AudioChannels.Of(World).Music;

    protected override void Awake()
    {
        // Only a missing key is written, so an earlier choice survives.
        if (!World.Prefs.HasKey(PrefKeys.Sound)) World.Prefs.SetString(PrefKeys.Sound, UN_MUTED.ToString());
        if (!World.Prefs.HasKey(PrefKeys.Music)) World.Prefs.SetString(PrefKeys.Music, MUSIC_ON.ToString());
    }

    protected override void Start()
    {
        SetAudioSourceMuteState();
        // Each effect's sound is made now, so the first stick, coin or fail of a session makes none.
        foreach (Sound sound in new[] { button, throwKnife, hitTarget, hitCoin, hitKnife, bossExplode, levelCompleted, rewarded, unlock, tick, gameOver })
            SoundSource.Prepare(sound.clip);
        ReusableRoutines<PlaySoundRoutine>.In(World).Reserve(SoundsMadeAhead);
        ReusableRoutines<VolumeRamp>.In(World).Reserve(2);
    }

    public void PlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale) =>
        StartRoutine(CRPlaySound(sound, autoScaleVolume, maxVolumeScale));

    // Runs on every sound effect: a kept body rather than an iterator, so a sound makes no garbage.
    private IEnumerator CRPlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale) =>
        ReusableRoutines<PlaySoundRoutine>.In(World).Next().Arm(this, sound, autoScaleVolume, maxVolumeScale);

    // A throw, its stick and a coin or two can sound at once, and a quick player overlaps the next throw.
    private const int SoundsMadeAhead = 8;

    // Plays the effect and counts it as sounding for most of its length; past six overlapping plays it is left out.
    private sealed class PlaySoundRoutine : ReusableRoutine
    {
        private SoundManager manager = null!;
        private Sound sound = null!;
        private bool autoScaleVolume;
        private float maxVolumeScale;
        private bool playing;

        public PlaySoundRoutine Arm(SoundManager owner, Sound effect, bool autoScale, float maxVolume)
        {
            Take();
            manager = owner;
            sound = effect;
            autoScaleVolume = autoScale;
            maxVolumeScale = maxVolume;
            playing = false;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            if (playing)
            {
                sound.simultaneousPlayCount--;
                return false;
            }
            if (sound.simultaneousPlayCount > 6) return false;
            sound.simultaneousPlayCount++;
            float volumeScale = maxVolumeScale;
            if (autoScaleVolume && sound.simultaneousPlayCount >= 1) volumeScale /= sound.simultaneousPlayCount;
            manager.SoundSource.PlayOneShot(sound.clip, volumeScale);
            yielded = manager.wait.For(0.7f * (sound.clip?.Length ?? 0f));
            playing = true;
            return true;
        }

        protected override void Forget()
        {
            manager = null!;
            sound = null!;
        }
    }

    public void PlayMusic(SoundClip clip, float volumeUpTime)
    {
        // With music off the channel is left untouched, clip and volume included.
        if (IsMusicOff()) return;
        MusicChannel music = MusicSource;
        music.Clip = clip.Clip;
        music.Loop = true;
        music.Volume = 0f;
        music.Play();
        StartRoutine(CRVolumeUp(volumeUpTime));
    }

    public void PauseMusic() => MusicSource.Pause();

    public void ResumeMusic() => MusicSource.UnPause();

    public void StopMusic(float volumeDownTime)
    {
        MusicSource.Stop();
        StartRoutine(CRVolumeDown(volumeDownTime));
    }

    // Each level ramps the music up and, at its end, down: a kept body, so the ramps make nothing.
    private IEnumerator CRVolumeUp(float time) => ReusableRoutines<VolumeRamp>.In(World).Next().Arm(this, 0f, MusicVolume, time);

    private IEnumerator CRVolumeDown(float time) => ReusableRoutines<VolumeRamp>.In(World).Next().Arm(this, MusicSource.Volume, 0f, time);

    // Moves the music's volume from one loudness to another over the time, a frame at a time.
    private sealed class VolumeRamp : ReusableRoutine
    {
        private SoundManager manager = null!;
        private float from, to, time, elapsed;

        public VolumeRamp Arm(SoundManager owner, float start, float end, float duration)
        {
            Take();
            manager = owner;
            from = start;
            to = end;
            time = duration;
            elapsed = 0f;
            return this;
        }

        protected override bool Step(out object? yielded)
        {
            yielded = null;
            if (elapsed >= time) return false;
            elapsed += manager.World.Clock.DeltaTime;
            manager.MusicSource.Volume = from + (to - from) * Math.Clamp(elapsed / time, 0f, 1f);
            return true;
        }

        protected override void Forget() => manager = null!;
    }

    public void ToggleSound()
    {
        int setting = IsSoundOff() ? UN_MUTED : MUTED;
        World.Prefs.SetString(PrefKeys.Sound, setting.ToString());
        SoundSource.Mute = setting == MUTED;
        // Without a SavedGameManager instance the save is skipped, but the preference and channel
        // have already changed.
        SavedGameManager.Instance?.SaveSound();
    }

    public void ToggleMusic()
    {
        int setting = IsMusicOff() ? MUSIC_ON : MUSIC_OFF;
        World.Prefs.SetString(PrefKeys.Music, setting.ToString());
        MusicSource.Mute = setting == MUSIC_OFF;
        SavedGameManager.Instance?.SaveMusic();
    }

    /// <summary>
    /// Only the text "1" counts as off; a missing key falls back to "0", which is on.
    /// </summary>
    public bool IsSoundOff() => World.Prefs.GetString(PrefKeys.Sound, "0") == MUTED.ToString();

    public bool IsMusicOff() => World.Prefs.GetString(PrefKeys.Music, "0") == MUSIC_OFF.ToString();

    /// <summary>
    /// Copies the stored settings to the channels, so it must be called after preferences change by
    /// any route other than the toggles.
    /// </summary>
    public void SetAudioSourceMuteState()
    {
        SoundSource.Mute = IsSoundOff();
        MusicSource.Mute = IsMusicOff();
    }
}

/// <summary>Wraps the music clip.</summary>
public sealed class SoundClip
{
    private readonly AudioClip? clip;

    /// <summary>
    /// The clip is fixed here and may be null; PlayMusic passes it to the channel as it is.
    /// </summary>
    public SoundClip(AudioClip? clip) => this.clip = clip;

    public AudioClip? Clip => clip;
}
