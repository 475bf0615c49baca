namespace KnifeWheel.Engine.Hosting;

/// <summary>A headless wait for a condition that did not come true; the message says what was awaited and how long.</summary>
public sealed class StepTimeoutException : Exception
{
    /// <summary>Describes the failed wait: what was awaited, the frames stepped, the frame count reached and why stepping ended early, if it did.</summary>
    public StepTimeoutException(string description, int framesWaited, int frameCount, string? stopReason)
        : base(stopReason == null
            ? $"\"{description}\" did not happen within {framesWaited} frames (frame count reached {frameCount})"
            : $"\"{description}\" did not happen: the run stopped ({stopReason}) after {framesWaited} frames of waiting (frame count reached {frameCount})")
    {
        Description = description;
        FramesWaited = framesWaited;
        FrameCount = frameCount;
    }

    /// <summary>What was awaited.</summary>
    public string Description { get; }

    /// <summary>Frames stepped while waiting.</summary>
    public int FramesWaited { get; }

    /// <summary>The world's frame count when the wait gave up.</summary>
    public int FrameCount { get; }
}
