using KnifeWheel.Engine.Audio;
using Microsoft.Xna.Framework.Audio;
using XnaChannels = Microsoft.Xna.Framework.Audio.AudioChannels;

namespace KnifeWheel.Desktop.Audio;

/// <summary>
/// The music's OpenAL source, queued by us with a few buffers made once and refilled as they play through, so
/// streaming allocates nothing (MonoGame's streamed instance makes a buffer object for every submit).
/// </summary>
internal sealed unsafe class OpenALMusicVoice : IMusicOutput
{
    // An octave down, MonoGame's -1 and OpenAL's 0.5: what marks the borrowed source until it is found.
    private const float MarkPitch = -1f;
    private const float MarkPitchInOpenAL = 0.5f;
    // OpenAL Soft numbers sources from 1; MonoGame's pool is 256 of them.
    private const int HighestSourceId = 4096;
    private readonly DynamicSoundEffectInstance holder;
    private readonly int source;
    // The feed never keeps more than this many queued.
    private readonly int[] buffers = new int[MusicFeed.QueuedBuffers];
    // The buffers not on the queue, a stack: idle[0..idleCount).
    private readonly int[] idle = new int[MusicFeed.QueuedBuffers];
    private int idleCount;
    private int format = OpenAL.FormatStereo16;
    private int sampleRate = 44100;
    private bool playing;

    private OpenALMusicVoice(DynamicSoundEffectInstance holder, int source)
    {
        this.holder = holder;
        this.source = source;
    }

    /// <summary>The voice on MonoGame's current context, or null with what went wrong.</summary>
    public static OpenALMusicVoice? TryCreate(out string problem)
    {
        // MonoGame makes every source the device allows (256 on OpenAL Soft) for its pool, so the music borrows one
        // as MonoGame's streamed instance did: an instance that is never played holds it, and a pitch no other source
        // has (none has sounded yet) tells which it is, since MonoGame names it nowhere public.
        var holder = new DynamicSoundEffectInstance(44100, XnaChannels.Stereo) { Pitch = MarkPitch };
        // an error MonoGame left unread would be taken for ours
        OpenAL.alGetError();
        int source = 0, marked = 0;
        for (int id = 1; id <= HighestSourceId; id++)
        {
            if (OpenAL.alIsSource(id) == 0) continue;
            OpenAL.alGetSourcef(id, OpenAL.Pitch, out float pitch);
            if (pitch != MarkPitchInOpenAL) continue;
            source = id;
            marked++;
        }
        // MonoGame hands a source back to its pool as it is: one left an octave down would sound so for the next sound
        holder.Pitch = 0f;
        if (marked != 1)
        {
            holder.Dispose();
            problem = $"{marked} OpenAL sources carry the music's mark";
            return null;
        }
        var voice = new OpenALMusicVoice(holder, source);
        fixed (int* ids = voice.buffers) OpenAL.alGenBuffers(voice.buffers.Length, ids);
        // Unattenuated and unpositioned, as MonoGame's instance played it: at the listener, once through (its pitch is back at 1).
        OpenAL.alSourcei(source, OpenAL.SourceRelative, 1);
        OpenAL.alSource3f(source, OpenAL.Position, 0f, 0f, 0f);
        OpenAL.alSourcei(source, OpenAL.Looping, 0);
        int error = OpenAL.alGetError();
        if (error != OpenAL.NoError)
        {
            voice.Dispose();
            problem = $"OpenAL error 0x{error:X} making the music's buffers";
            return null;
        }
        voice.buffers.CopyTo(voice.idle, 0);
        voice.idleCount = voice.buffers.Length;
        problem = "";
        return voice;
    }

    public int PendingBuffers
    {
        get
        {
            OpenAL.alGetSourcei(source, OpenAL.BuffersQueued, out int queued);
            OpenAL.alGetSourcei(source, OpenAL.BuffersProcessed, out int processed);
            return queued - processed;
        }
    }

    public float Volume
    {
        set => OpenAL.alSourcef(source, OpenAL.Gain, value);
    }

    public void Use(int sampleRate, int channels)
    {
        this.sampleRate = sampleRate;
        format = channels == 2 ? OpenAL.FormatStereo16 : OpenAL.FormatMono16;
    }

    // OpenAL copies the bytes at once, so the feed's one buffer can be filled again straight after.
    public void Submit(byte[] buffer, int count)
    {
        // the buffers played through come off the queue first, so a source that ran dry starts again from this one
        OpenAL.alGetSourcei(source, OpenAL.BuffersProcessed, out int processed);
        if (processed > 0)
        {
            fixed (int* ids = idle) OpenAL.alSourceUnqueueBuffers(source, processed, ids + idleCount);
            idleCount += processed;
        }
        int id = idle[--idleCount];
        fixed (byte* data = buffer) OpenAL.alBufferData(id, format, data, count, sampleRate);
        OpenAL.alSourceQueueBuffers(source, 1, &id);
        if (!playing) return;
        OpenAL.alGetSourcei(source, OpenAL.SourceState, out int state);
        if (state == OpenAL.Stopped) OpenAL.alSourcePlay(source);
    }

    public void Play()
    {
        if (playing) return;
        playing = true;
        OpenAL.alSourcePlay(source);
    }

    public void Pause()
    {
        if (!playing) return;
        playing = false;
        OpenAL.alSourcePause(source);
    }

    public void Stop()
    {
        playing = false;
        // Rewound, not only stopped: a stopped source counts every buffer queued on it as played, so the next play's
        // first buffers would be taken off again as soon as the ones after them were given, and it would start a
        // second into the music. Rewound, it is as new.
        OpenAL.alSourceRewind(source);
        // a source at rest lets go of its whole queue
        OpenAL.alSourcei(source, OpenAL.Buffer, 0);
        buffers.CopyTo(idle, 0);
        idleCount = buffers.Length;
    }

    public void Dispose()
    {
        Stop();
        fixed (int* ids = buffers) OpenAL.alDeleteBuffers(buffers.Length, ids);
        // the source goes back to MonoGame's pool
        holder.Dispose();
    }
}
