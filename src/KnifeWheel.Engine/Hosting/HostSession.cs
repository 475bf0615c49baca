using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Hosting;

/// <summary>
/// One run of the game, whichever host drives it: makes the log, the world and the preference store,
/// loads the first scene, runs each frame with the steps around it (the audio sync, the store's retries of
/// held writes), stops on a quit request or at the frame limit, and shuts everything down. The headless and the desktop host add only their clock and
/// backends.
/// </summary>
public sealed class HostSession : IDisposable
{
    /// <summary>File name of the log inside the data folder.</summary>
    public const string LogFileName = "knifewheel.log";

    private readonly HostSettings settings;
    private readonly List<Action> beforeFrame = new();
    private readonly List<Action> afterFrame = new();
    private readonly Task<IPreferenceStore>? prefsOpening;
    private IPreferenceStore? ownedPrefs;
    // The store handed to the world, once it has one.
    private IPreferenceStore? prefs;
    private bool shutDown;

    /// <summary>Creates the log and the world; a store to open from the data folder starts opening in the background.</summary>
    /// <param name="defaultSeed">Seed used when the settings give none; null seeds from the clock.</param>
    public HostSession(HostSettings settings, int? defaultSeed = null)
    {
        this.settings = settings;
        DataFolder = settings.DataFolder;
        var log = new Log { WriteToConsole = settings.LogToConsole };
        // The session's log is kept for the whole run: its room is taken once, not as a level logs its lines.
        log.ReserveKeptEntries();
        string? logFile = settings.LogFile ?? (DataFolder == null ? null : Path.Combine(DataFolder, LogFileName));
        if (logFile != null) log.OpenFile(logFile);
        World = new World(log, new SharedRandom(settings.Seed ?? defaultSeed));
        World.QuitRequested += OnQuitRequested;
        if (settings.Prefs != null)
        {
            World.Prefs = prefs = settings.Prefs;
            if (settings.OwnsPrefs) ownedPrefs = settings.Prefs;
        }
        else if (DataFolder != null)
        {
            // Opening the store first loads SQLite's native library: let that happen while the host opens its window.
            string folder = DataFolder;
            prefsOpening = Task.Run(() => (IPreferenceStore)new SqlitePreferenceStore(folder, log));
        }
        // Playback follows the frame clock; catching it up once a frame keeps the backend's timing even when no sound is played.
        AfterFrame(SyncAudio);
        // Writes the disk refused are retried from here, so they land even when the game writes nothing more.
        AfterFrame(TickPrefs);
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Folder of saved data and the log, or null when the run keeps nothing on disk.</summary>
    public string? DataFolder { get; }

    /// <summary>Whether the run has stopped: no further frame runs.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Why the run stopped ("quit requested", or the frame limit), or null while it runs.</summary>
    public string? StopReason { get; private set; }

    /// <summary>The process exit code the run asks for: the one given with the first quit request, else 0.</summary>
    public int ExitCode => World.ExitCode;

    /// <summary>
    /// Set by a host that presents frames and reports them (<see cref="FramePresented"/>): the frame limit then
    /// stops the run once its last frame has been presented, as a window may run catch-up frames before a draw.
    /// </summary>
    public bool PresentsFrames { get; set; }

    /// <summary>Raised once when the run stops; the desktop host closes its window then.</summary>
    public event Action? Stopped;

    /// <summary>Adds a step run before every frame, in the order added (the desktop reads its input there).</summary>
    public void BeforeFrame(Action step) => beforeFrame.Add(step);

    /// <summary>Adds a step run after every frame, in the order added; the audio sync and the store's tick come first.</summary>
    public void AfterFrame(Action step) => afterFrame.Add(step);

    /// <summary>
    /// Hands the world its preference store (waiting for it if it is still opening) and loads the first scene;
    /// throws <see cref="PreferenceStoreUnavailableException"/> when the store of the data folder cannot be used.
    /// </summary>
    /// <param name="scene">Scene to load instead of the settings' first scene.</param>
    public void Start(string? scene = null)
    {
        if (prefsOpening != null && ownedPrefs == null)
        {
            // The store's own exception, not the task's wrapper: its message names the file and the problem.
            ownedPrefs = prefsOpening.GetAwaiter().GetResult();
            World.Prefs = prefs = ownedPrefs;
        }
        World.MakeCurrent();
        string? first = scene ?? settings.FirstScene;
        // An unknown name is logged as "scene "X" is not registered" and the run goes on with an empty world.
        if (first != null) World.Scenes.LoadImmediately(first);
    }

    /// <summary>Runs one frame with its steps around it; false, running nothing, once the run has stopped or reaches its frame limit.</summary>
    public bool Step(float deltaTime)
    {
        if (IsStopped) return false;
        if (AtFrameLimit)
        {
            if (!PresentsFrames) StopAtFrameLimit();
            return false;
        }
        for (int i = 0; i < beforeFrame.Count; i++) beforeFrame[i]();
        World.MakeCurrent();
        World.RunFrame(deltaTime);
        // A quit asked for inside the frame still lets the frame finish with its steps.
        for (int i = 0; i < afterFrame.Count; i++) afterFrame[i]();
        return true;
    }

    /// <summary>Told by a host that presents frames after each present: stops the run when the frame shown was its last.</summary>
    public void FramePresented()
    {
        if (!IsStopped && AtFrameLimit) StopAtFrameLimit();
    }

    private bool AtFrameLimit => settings.MaxFrames is int max && World.Clock.FrameCount >= max;

    private void StopAtFrameLimit() => Stop($"frame limit of {settings.MaxFrames} reached");

    /// <summary>Stops the run (the first reason given is kept) and raises <see cref="Stopped"/>.</summary>
    public void Stop(string reason)
    {
        if (IsStopped) return;
        IsStopped = true;
        StopReason = reason;
        Stopped?.Invoke();
    }

    /// <summary>Ends the run: destroys every object, lets the host release its backends, then closes the owned store and the log.</summary>
    public void Shutdown(Action? releaseBackends = null)
    {
        if (shutDown) return;
        shutDown = true;
        // Destroy steps reach their own world's registry, whichever world another host made current.
        World? running = World.Current;
        World.MakeCurrent();
        World.DestroyAll();
        if (running != null && running != World) running.MakeCurrent();
        releaseBackends?.Invoke();
        if (ownedPrefs == null && prefsOpening != null)
        {
            // Never handed to the world (the run ended before it started): close it all the same.
            try
            {
                ownedPrefs = prefsOpening.Result;
            }
            catch (AggregateException)
            {
                // It did not open, so there is nothing to close.
            }
        }
        if (ownedPrefs is IDisposable store) store.Dispose();
        World.Log.Dispose();
    }

    /// <summary>Ends the run with no backends to release.</summary>
    public void Dispose() => Shutdown();

    private void OnQuitRequested() => Stop("quit requested");

    private void SyncAudio() => World.GetService<AudioChannels>()?.Sync();

    private void TickPrefs() => prefs?.Tick(World.Clock.Time);
}
