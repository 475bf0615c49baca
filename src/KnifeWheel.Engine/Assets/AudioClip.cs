namespace KnifeWheel.Engine.Assets;

/// <summary>A sound held as interleaved floating-point PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip; samples are interleaved when there is more than one channel.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (samples.Length % channels != 0) throw new ArgumentException($"clip {name}: sample count is not a multiple of the channel count");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>Name used in logs and lookups.</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Number of sample frames.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The audio backend's uploaded copy; set once by the backend that plays it.</summary>
    public object? BackendHandle { get; set; }
}
