using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// The running game: scene objects, components, routines, delayed calls, scenes and shared services.
/// The work is done by one part each (<see cref="SceneObjects"/>, <see cref="ComponentLifecycle"/>,
/// <see cref="RoutineRunner"/>, <see cref="DelayedCallScheduler"/>, <see cref="FixedStepper"/>); the order
/// of a frame is <see cref="FrameLoop"/>'s.
/// </summary>
public sealed class World
{
    private readonly Dictionary<Type, object> services = new();
    private readonly FrameLoop frame;
    private IPreferenceStore? prefs;

    // The world whose code is running in this flow of execution; flows into tasks started from it.
    private static readonly AsyncLocal<World?> current = new();

    /// <summary>Creates an empty world and makes it the current one.</summary>
    public World(Log? log = null, SharedRandom? random = null)
    {
        Log = log ?? new Log();
        Random = random ?? new SharedRandom();
        Objects = new SceneObjects(this);
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineRunner(this);
        Calls = new DelayedCallScheduler(this);
        FixedSteps = new FixedStepper(this, Routines);
        Posted = new MainThreadQueue(this);
        Scenes = new SceneManager(this);
        frame = new FrameLoop(this);
        MakeCurrent();
    }

    /// <summary>The world being run here: set by the host for every frame (and by a new world), read by static lookups.</summary>
    public static World? Current => current.Value;

    /// <summary>Makes this the world that static lookups see in this flow of execution.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>Single instances, events and run-wide values of the game, owned by this world.</summary>
    public WorldRegistry Registry { get; } = new();

    internal MainThreadQueue Posted { get; }

    /// <summary>Hands work to the main thread from any thread: it runs early in the next frame, in posting order.</summary>
    public void Post(Action action) => Posted.Post(action);

    /// <summary>Frame timing.</summary>
    public Clock Clock { get; } = new();

    /// <summary>Pointer, tap and back-key state of the current frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The shared random source.</summary>
    public SharedRandom Random { get; }

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>Scene registry and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The running platform and application version.</summary>
    public Hosting.RuntimeInfo Runtime { get; } = new();

    /// <summary>Size and safe area of the screen in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>The preference store; set by the host before the first scene loads.</summary>
    public IPreferenceStore Prefs
    {
        get => prefs ?? throw new InvalidOperationException("no preference store was given to the world");
        set => prefs = value;
    }

    /// <summary>Whether exceptions thrown by game callbacks propagate (tests) instead of being logged (the game).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Number of fixed physics steps taken so far.</summary>
    public int PhysicsStepCount => FixedSteps.StepCount;

    /// <summary>True while the fixed-step systems run (trigger callbacks happen then), before the step is counted.</summary>
    public bool InPhysicsStep => FixedSteps.InStep;

    /// <summary>Upper limit of fixed steps in one frame, so a long frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => FixedSteps.MaxStepsPerFrame;
        set => FixedSteps.MaxStepsPerFrame = value;
    }

    /// <summary>Root objects of the scene and the survivors, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => Objects.Roots;

    internal SceneObjects Objects { get; }

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal DelayedCallScheduler Calls { get; }

    internal FixedStepper FixedSteps { get; }

    /// <summary>Raised when the application asks to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>The process exit code the first quit request asked for; 0 until then.</summary>
    public int ExitCode { get; private set; }

    private bool quitAsked;

    /// <summary>Asks the host to end the application; the first request's exit code is the one kept.</summary>
    public void Quit(int exitCode = 0)
    {
        if (!quitAsked)
        {
            quitAsked = true;
            ExitCode = exitCode;
        }
        QuitRequested?.Invoke();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an active root object in the scene.</summary>
    public GameObject CreateObject(string name) => Objects.CreateObject(name);

    /// <summary>Creates a template object: never active, no callbacks, only cloned.</summary>
    public GameObject CreateTemplate(string name) => Objects.CreateTemplate(name);

    /// <summary>Marks a root object (or the root above it) to survive scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        GameObject root = go;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneChanges = true;
    }

    /// <summary>Deep-copies an object tree as a live root object at a world position and z rotation.</summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, float rotationZ = 0f, Transform? parent = null) =>
        Objects.Instantiate(original, position, rotationZ, parent);

    /// <summary>Deep-copies an object tree now and keeps it out of the scene until <see cref="Bring"/>: no callbacks run yet.</summary>
    public CopiedAhead CopyAhead(GameObject original) => new(Objects.CopyAhead(original));

    /// <summary>Puts a tree copied ahead into the scene at a world position and z rotation, as instantiating it now would.</summary>
    public GameObject Bring(CopiedAhead copy, System.Numerics.Vector3 position, float rotationZ = 0f, Transform? parent = null)
    {
        GameObject root = copy.Root ?? throw new InvalidOperationException("the copy is already in the scene");
        copy.Root = null;
        Objects.Bring(root, position, rotationZ, parent);
        return root;
    }

    /// <summary>Deep-copies an object tree as a live root object keeping the original's local pose.</summary>
    public GameObject Instantiate(GameObject original)
    {
        GameObject copy = Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalEulerAngles.Z);
        copy.Transform.LocalEulerAngles = original.Transform.LocalEulerAngles;
        return copy;
    }

    /// <summary>Destroys an object (and its children) at the end of the current frame.</summary>
    public void Destroy(GameObject? go) => Objects.Destroy(go);

    /// <summary>Destroys an object at the end of the first frame at which the delay has passed.</summary>
    public void Destroy(GameObject? go, float delay) => Objects.Destroy(go, delay);

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, then removal.</summary>
    public void DestroyImmediate(GameObject? go) => Objects.DestroyImmediate(go);

    /// <summary>Runs a block of object creation whose Awake/OnEnable calls wait until the block ends (scene building).</summary>
    public void Build(Action build) => Lifecycle.Build(build);

    /// <summary>Destroys every object, survivors included (the host is shutting down).</summary>
    public void DestroyAll()
    {
        Objects.DestroyAll();
        Routines.Clear();
        Calls.Clear();
    }

    // Routines and delayed calls stop with the object they are bound to.
    internal void StopBoundWork(GameObject go)
    {
        Routines.StopBoundTo(go);
        Calls.CancelBoundTo(go);
    }

    // ---------------------------------------------------------------- delayed calls and services

    /// <summary>Runs an operation once after the delay, bound to no object.</summary>
    public DelayedCall Schedule(Action action, float delay) => Calls.Schedule(null, action, delay);

    /// <summary>Registers a shared service (camera, physics, renderer lists) under its type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under the type, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>Adds a system stepped at the fixed physics rate.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => FixedSteps.Add(system);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of the given length (its order is <see cref="FrameLoop"/>'s).</summary>
    public void RunFrame(float deltaTime) => frame.Run(deltaTime);

    // Callback failures are logged; a test world rethrows them so the test fails at the fault.
    internal void ReportException(Exception e, string where)
    {
        Log.Error($"exception in {where}: {e}");
        if (RethrowExceptions) throw new CallbackException(where, e);
    }
}
