namespace KnifeWheel.Engine.Core;

/// <summary>
/// Yielded by a routine to resume after the given seconds of frame time. A routine reads the seconds when it
/// yields the wait, so one instance may be kept and yielded again and again, by any routine, even for other lengths.
/// </summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of the given seconds (0 or less still resumes on a later frame).</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; private set; }

    /// <summary>Sets the seconds and returns this wait, to be yielded at once.</summary>
    public WaitForSeconds For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>Yielded by a routine to resume in the next frame (yielding null does the same).</summary>
public sealed class WaitForNextFrame
{
    /// <summary>The shared instance; the wait has no state.</summary>
    public static readonly WaitForNextFrame Instance = new();

    private WaitForNextFrame()
    {
    }
}

/// <summary>Yielded by a routine to resume right after the next fixed physics step.</summary>
public sealed class WaitForPhysicsStep
{
    /// <summary>The shared instance; the wait has no state.</summary>
    public static readonly WaitForPhysicsStep Instance = new();

    private WaitForPhysicsStep()
    {
    }
}
