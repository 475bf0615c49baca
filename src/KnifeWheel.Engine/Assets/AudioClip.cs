namespace KnifeWheel.Engine.Assets;

/// <summary>
/// A clip's 16-bit samples kept in a store, checked whole once, then read from any point; once open they stay open
/// for the run, so the store cleared meanwhile cannot cut the music short.
/// </summary>
public interface IStoredSamples
{
    /// <summary>Checks the stored samples whole and keeps them open to be read; false when the store does not have them whole. Takes milliseconds.</summary>
    bool Open();

    /// <summary>Fills <paramref name="destination"/> with the bytes from <paramref name="offset"/> on; false when they cannot be read.</summary>
    bool ReadAt(long offset, Span<byte> destination);
}

/// <summary>
/// A sound: interleaved PCM samples with a rate and a channel count. A clip is made from floating-point
/// samples, or from 16-bit samples rendered on first use (long music). One that can make its samples again
/// (rendered music, effects given with their synthesis) need not keep them once the audio backend holds its own copy.
/// </summary>
public sealed class AudioClip
{
    private readonly object gate = new();
    private Func<byte[]>? renderPcm16;
    private readonly IStoredSamples? stored;
    private volatile bool storedOpen;
    private float[]? samples;
    private byte[]? pcm16;

    /// <summary>Creates a clip; samples are interleaved when there is more than one channel.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Check(name, sampleRate, channels);
        if (samples.Length % channels != 0) throw new ArgumentException($"clip {name}: sample count is not a multiple of the channel count");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
        this.samples = samples;
    }

    /// <summary>
    /// Creates a clip over samples that <paramref name="synthesiseAgain"/> makes again on demand (the same ones each
    /// time): once its 16-bit copy is made the clip need not keep the floating-point samples, nor either once the audio
    /// backend holds its own copy.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples, Func<float[]> synthesiseAgain)
        : this(name, sampleRate, channels, samples)
    {
        renderPcm16 = () => ToPcm16(synthesiseAgain());
    }

    /// <summary>Creates a clip of a known length whose 16-bit samples (little-endian, interleaved) are rendered the first time they are read.</summary>
    public AudioClip(string name, int sampleRate, int channels, int frameCount, Func<byte[]> renderPcm16)
    {
        Check(name, sampleRate, channels);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        this.renderPcm16 = renderPcm16;
    }

    /// <summary>
    /// Creates a clip of a known length whose 16-bit samples are read in pieces straight from <paramref name="stored"/>
    /// once it has checked them, and rendered only when the store does not have them whole.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, int frameCount, Func<byte[]> renderPcm16, IStoredSamples stored)
        : this(name, sampleRate, channels, frameCount, renderPcm16)
    {
        this.stored = stored;
    }

    /// <summary>Name used in logs and lookups.</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Whether the samples exist (false while a rendered clip waits for its first read, or after its release).</summary>
    public bool IsRendered => samples != null || pcm16 != null;

    /// <summary>Whether <see cref="ReadPcm16"/> can go at once: the 16-bit samples are held, or stored and checked.</summary>
    public bool IsPrepared => storedOpen || pcm16 != null;

    /// <summary>
    /// Makes the 16-bit samples ready for <see cref="ReadPcm16"/>: checks the stored ones, else renders them.
    /// Takes milliseconds, so it is called off the game thread.
    /// </summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (IsPrepared) return;
            if (stored != null && stored.Open())
            {
                storedOpen = true;
                return;
            }
        }
        _ = Pcm16;
    }

    /// <summary>
    /// Copies the 16-bit sample bytes from <paramref name="offset"/> on: from the store once it checked them, else
    /// from the held samples (made now when they are not). False when the store cannot give them.
    /// </summary>
    public bool ReadPcm16(int offset, Span<byte> destination)
    {
        if (storedOpen) return stored!.ReadAt(offset, destination);
        Pcm16.AsSpan(offset, destination.Length).CopyTo(destination);
        return true;
    }

    /// <summary>Interleaved samples in [-1, 1]; a clip holding only 16-bit samples converts them on the first read and keeps the copy.</summary>
    public float[] Samples
    {
        get
        {
            if (samples != null) return samples;
            lock (gate)
            {
                if (samples != null) return samples;
                ReadOnlySpan<short> pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(Pcm16);
                var converted = new float[pcm.Length];
                for (int i = 0; i < pcm.Length; i++) converted[i] = FromLittleEndian(pcm[i]) / (float)short.MaxValue;
                samples = converted;
                return samples;
            }
        }
    }

    /// <summary>
    /// The samples as little-endian 16-bit PCM, interleaved, which is what audio devices take: rendered now if
    /// they were deferred, converted from the floating-point samples (and kept) otherwise.
    /// </summary>
    public byte[] Pcm16
    {
        get
        {
            if (pcm16 != null) return pcm16;
            lock (gate)
            {
                if (pcm16 != null) return pcm16;
                byte[] made = samples != null ? ToPcm16(samples) : renderPcm16!();
                if (made.Length != FrameCount * Channels * 2) throw new InvalidOperationException($"clip {Name}: rendering gave {made.Length} bytes, expected {FrameCount * Channels * 2}");
                pcm16 = made;
                // A clip that can make its samples again keeps one copy: the 16-bit one the audio backend takes.
                if (renderPcm16 != null) samples = null;
                return pcm16;
            }
        }
    }

    /// <summary>
    /// Called once the audio backend has its own copy: drops the 16-bit samples, and the floating-point ones
    /// too when the clip can make them again (a clip made from given samples alone keeps those).
    /// </summary>
    public void ReleaseSamples()
    {
        lock (gate)
        {
            pcm16 = null;
            if (renderPcm16 != null) samples = null;
        }
    }

    /// <summary>The audio backend's uploaded copy; set once by the backend that plays it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Converts samples in [-1, 1] to little-endian 16-bit PCM, to the nearest step (halves away from zero).</summary>
    // Compiled optimised from the first call: the 16 s music loop is 1.4 million samples.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new byte[samples.Length * 2];
        Span<short> output = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm.AsSpan());
        for (int i = 0; i < samples.Length; i++) output[i] = FromLittleEndian(ToShort(samples[i]));
        return pcm;
    }

    /// <summary>One sample in [-1, 1] as a 16-bit step, to the nearest (halves away from zero).</summary>
    public static short ToShort(float sample)
    {
        float x = Math.Clamp(sample, -1f, 1f) * short.MaxValue;
        return (short)(x >= 0f ? x + 0.5f : x - 0.5f);
    }

    // The same swap both ways: a no-op on little-endian machines.
    private static short FromLittleEndian(short value) =>
        BitConverter.IsLittleEndian ? value : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);

    private static void Check(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"clip {name}: 1 or 2 channels");
    }
}
