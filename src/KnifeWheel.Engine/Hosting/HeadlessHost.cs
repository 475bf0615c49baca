using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Hosting;

/// <summary>Settings shared by the headless and the desktop host.</summary>
public sealed class HostSettings
{
    /// <summary>Scene loaded when the host starts; null loads nothing.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Seed of the shared random source; null seeds from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Preference store to use; the host does not own it unless <see cref="OwnsPrefs"/> is set.</summary>
    public IPreferenceStore? Prefs { get; set; }

    /// <summary>Whether the host disposes the preference store when it is disposed.</summary>
    public bool OwnsPrefs { get; set; }

    /// <summary>Whether log lines go to the console.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Log file path, or null for none.</summary>
    public string? LogFile { get; set; }
}

/// <summary>Runs the engine without a window: tests step frames by hand with a fixed delta.</summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The default frame length: one sixtieth of a second.</summary>
    public const float DefaultDelta = 1f / 60f;

    private readonly HostSettings settings;

    /// <summary>Creates the world; register scenes, then call <see cref="Start"/> (or build objects directly).</summary>
    public HeadlessHost(HostSettings? settings = null)
    {
        this.settings = settings ?? new HostSettings { LogToConsole = false };
        var log = new Log { WriteToConsole = this.settings.LogToConsole };
        if (this.settings.LogFile != null) log.OpenFile(this.settings.LogFile);
        World = new World(log, new SharedRandom(this.settings.Seed ?? 12345)) { RethrowExceptions = true };
        if (this.settings.Prefs != null) World.Prefs = this.settings.Prefs;
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Loads the first scene named in the settings, or the given one.</summary>
    public void Start(string? scene = null)
    {
        World.MakeCurrent();
        string? first = scene ?? settings.FirstScene;
        if (first != null) World.Scenes.LoadImmediately(first);
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float deltaTime = DefaultDelta) => World.RunFrame(deltaTime);

    /// <summary>Runs a number of frames of equal length.</summary>
    public void StepFrames(int frames, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(deltaTime);
    }

    /// <summary>Runs frames until at least the given seconds have passed.</summary>
    public void StepSeconds(float seconds, float deltaTime = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / deltaTime - 1e-4);
        StepFrames(frames, deltaTime);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.RunFrame(deltaTime);
        }
        return condition();
    }

    /// <summary>Destroys every object (running their destroy steps in this world), then closes owned resources.</summary>
    public void Dispose()
    {
        World? running = World.Current;
        World.MakeCurrent();
        World.DestroyAll();
        if (running != null && running != World) running.MakeCurrent();
        if (settings.OwnsPrefs && settings.Prefs is IDisposable d) d.Dispose();
        World.Log.Dispose();
    }
}
