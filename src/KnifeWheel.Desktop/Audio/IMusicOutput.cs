using KnifeWheel.Engine.Audio;

namespace KnifeWheel.Desktop.Audio;

/// <summary>The music's voice as the backend drives it: the feed queues its buffers, the backend starts and stops it.</summary>
internal interface IMusicOutput : IMusicVoice, IDisposable
{
    /// <summary>Makes the buffers given from now on play at this rate and channel count; called with the queue empty.</summary>
    void Use(int sampleRate, int channels);

    /// <summary>Plays from the first queued buffer, or on from where it was paused; nothing when already playing.</summary>
    void Play();

    /// <summary>Holds the queue where it is; nothing unless playing.</summary>
    void Pause();

    /// <summary>Stops and empties the queue, so the next play starts from the first buffer given after.</summary>
    void Stop();

    /// <summary>The gain, 0 to 1.</summary>
    float Volume { set; }
}
