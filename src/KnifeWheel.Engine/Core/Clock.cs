namespace KnifeWheel.Engine.Core;

/// <summary>Frame timing as the game sees it: advanced once per frame by the host.</summary>
public sealed class Clock
{
    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the host started, summed frame by frame.</summary>
    public double Time { get; private set; }

    /// <summary>Number of frames begun so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frame rate the game asked the host for; -1 until asked.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds between fixed physics steps.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Source of the device's local date and time (replaceable in tests).</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
