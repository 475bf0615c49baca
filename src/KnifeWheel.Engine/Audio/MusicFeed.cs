using KnifeWheel.Engine.Assets;

namespace KnifeWheel.Engine.Audio;

/// <summary>Where streamed music goes: a voice that plays the buffers it is given, one after another.</summary>
public interface IMusicVoice
{
    /// <summary>Buffers given and not yet played through.</summary>
    int PendingBuffers { get; }

    /// <summary>Queues the first <paramref name="count"/> bytes of <paramref name="buffer"/>, copied; a voice that ran dry plays again from them.</summary>
    void Submit(byte[] buffer, int count);
}

/// <summary>
/// Streams a clip's 16-bit samples to a voice half a second at a time, a second and a half queued in all, so the
/// sound output never holds the whole clip; each submit costs the sound output a little garbage, so buffers are
/// long. A looping clip's first frame follows its last inside the same buffer, so the loop sounds as seamless as
/// one played whole.
/// </summary>
public sealed class MusicFeed
{
    /// <summary>Buffers kept queued.</summary>
    public const int QueuedBuffers = 3;

    private readonly IMusicVoice voice;
    private AudioClip clip;
    private int length;
    // One buffer, filled again for each submit: the voice copies what it is given.
    private byte[] buffer;
    private int position;

    /// <summary>Feeds <paramref name="clip"/> (prepared) to <paramref name="voice"/> from its first frame.</summary>
    public MusicFeed(AudioClip clip, IMusicVoice voice, bool loop)
    {
        this.voice = voice;
        Restart(clip, loop);
    }

    /// <summary>
    /// A feed with nothing to give yet, its buffer made for music of this rate and channel count, so that the first
    /// <see cref="Restart"/> with such music makes none (half a second of CD-rate stereo is 88 KB).
    /// </summary>
    public MusicFeed(IMusicVoice voice, int sampleRate, int channels)
    {
        this.voice = voice;
        clip = null!;
        buffer = new byte[BufferBytes(sampleRate, channels)];
    }

    /// <summary>
    /// Feeds <paramref name="clip"/> (prepared) from its first frame to the same voice, emptied by the caller; the
    /// buffer is kept when it fits, since a level starts the music again each time.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(clip), nameof(buffer))]
    public void Restart(AudioClip clip, bool loop)
    {
        this.clip = clip;
        Loop = loop;
        length = clip.FrameCount * clip.Channels * sizeof(short);
        position = 0;
        int bytes = BufferBytes(clip.SampleRate, clip.Channels);
        if (buffer?.Length != bytes) buffer = new byte[bytes];
    }

    // Half a second of 16-bit frames.
    private static int BufferBytes(int sampleRate, int channels) => Math.Max(1, sampleRate / 2) * channels * sizeof(short);

    /// <summary>Whether the clip starts over after its last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether every byte of a clip that does not loop has been given to the voice.</summary>
    public bool Finished => !Loop && position >= length;

    /// <summary>Gives the voice buffers until it has <see cref="QueuedBuffers"/> waiting; called every frame the music plays.</summary>
    public void TopUp()
    {
        for (int pending = voice.PendingBuffers; pending < QueuedBuffers && !Finished && length > 0; pending++)
        {
            int filled = 0;
            while (filled < buffer.Length)
            {
                if (position >= length)
                {
                    if (!Loop) break;
                    position = 0;
                }
                int piece = Math.Min(buffer.Length - filled, length - position);
                // Bytes the store cannot give sound as silence rather than as whatever the buffer held.
                if (!clip.ReadPcm16(position, buffer.AsSpan(filled, piece))) buffer.AsSpan(filled, piece).Clear();
                filled += piece;
                position += piece;
            }
            voice.Submit(buffer, filled);
        }
    }
}
