using Microsoft.Xna.Framework.Audio;
using XnaChannels = Microsoft.Xna.Framework.Audio.AudioChannels;

namespace KnifeWheel.Desktop.Audio;

/// <summary>
/// The music through MonoGame's streamed instance, for when OpenAL would not give the music a voice of its own:
/// it sounds the same, only each submit leaves a little garbage.
/// </summary>
internal sealed class StreamedMusicVoice : IMusicOutput
{
    private DynamicSoundEffectInstance? instance;
    private int sampleRate;
    private int channels;
    private float volume = 1f;

    public int PendingBuffers => instance?.PendingBufferCount ?? 0;

    public float Volume
    {
        set
        {
            volume = value;
            if (instance != null) instance.Volume = value;
        }
    }

    // MonoGame's instance has one format for its life: a new one only when the music's changes.
    public void Use(int sampleRate, int channels)
    {
        if (instance != null && sampleRate == this.sampleRate && channels == this.channels) return;
        instance?.Dispose();
        instance = new DynamicSoundEffectInstance(sampleRate, channels == 2 ? XnaChannels.Stereo : XnaChannels.Mono) { Volume = volume };
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    // MonoGame copies the bytes at once, so the feed's one buffer can be filled again straight after.
    public void Submit(byte[] buffer, int count) => instance!.SubmitBuffer(buffer, 0, count);

    // Resume, not Play, on a paused instance: MonoGame's Play would register it as playing a second time.
    public void Play()
    {
        if (instance?.State == SoundState.Paused) instance.Resume();
        else instance?.Play();
    }

    public void Pause()
    {
        if (instance?.State == SoundState.Playing) instance.Pause();
    }

    public void Stop() => instance?.Stop();

    public void Dispose()
    {
        instance?.Dispose();
        instance = null;
    }
}
