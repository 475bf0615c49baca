using KnifeWheel.Engine.Core;

namespace KnifeWheel.Engine.Hosting;

/// <summary>Runs the engine without a window: tests step frames by hand with a fixed delta.</summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The default frame length: one sixtieth of a second.</summary>
    public const float DefaultDelta = 1f / 60f;

    // Tests repeat exactly: an unseeded headless run draws the same numbers every time.
    private const int DefaultSeed = 12345;

    /// <summary>Creates the world; register scenes, then call <see cref="Start"/> (or build objects directly).</summary>
    public HeadlessHost(HostSettings? settings = null)
    {
        Session = new HostSession(settings ?? new HostSettings { LogToConsole = false }, DefaultSeed);
        World.RethrowExceptions = true;
    }

    /// <summary>The run this host steps: its per-frame steps, stop state and shutdown.</summary>
    public HostSession Session { get; }

    /// <summary>The world being run.</summary>
    public World World => Session.World;

    /// <summary>Loads the first scene named in the settings, or the given one.</summary>
    public void Start(string? scene = null) => Session.Start(scene);

    /// <summary>Runs one frame, unless the run has stopped (a quit request or the frame limit).</summary>
    public void Step(float deltaTime = DefaultDelta) => Session.Step(deltaTime);

    /// <summary>Runs a number of frames of equal length.</summary>
    public void StepFrames(int frames, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Session.Step(deltaTime);
    }

    /// <summary>Runs frames until at least the given seconds have passed.</summary>
    public void StepSeconds(float seconds, float deltaTime = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / deltaTime - 1e-4);
        StepFrames(frames, deltaTime);
    }

    /// <summary>
    /// Runs frames until the condition holds and returns how many it ran; throws a <see cref="StepTimeoutException"/>
    /// naming what was awaited when it does not hold within <paramref name="maxFrames"/> or the run stops first.
    /// </summary>
    public int StepUntil(string description, Func<bool> condition, int maxFrames = 6000, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            if (!Session.Step(deltaTime)) throw new StepTimeoutException(description, i, World.Clock.FrameCount, Session.StopReason);
        }
        if (condition()) return maxFrames;
        throw new StepTimeoutException(description, maxFrames, World.Clock.FrameCount, null);
    }

    /// <summary>Destroys every object (their destroy steps run in this world), then closes owned resources.</summary>
    public void Dispose() => Session.Dispose();
}
