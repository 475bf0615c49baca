using System.Collections;
using KnifeWheel.Engine.Input;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Core;

/// <summary>A system stepped at the fixed physics rate (the physics world implements it).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step.</summary>
    void FixedStep(float deltaTime);
}

/// <summary>
/// The running game: scene objects, components, routines, delayed calls, scenes and shared services.
/// One frame runs in this order (see <see cref="RunFrame"/>): clock, input, Start of new components,
/// Update, routines, delayed calls, fixed physics steps (with the routines waiting for a step),
/// end of frame (destructions, then a pending scene change).
/// </summary>
public sealed class World
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject Target, double DueTime)> timedDestroys = new();
    private readonly List<IFixedStepSystem> fixedStepSystems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<Component> deferredAwake = new();
    private Component[] componentBuffer = new Component[64];
    private Routine[] routineBuffer = new Routine[64];
    private DelayedCall[] callBuffer = new DelayedCall[16];
    private long sequence;
    private int buildDepth;
    private double fixedAccumulator;

    // The world whose code is running in this flow of execution; flows into tasks started from it.
    private static readonly AsyncLocal<World?> current = new();

    /// <summary>Creates an empty world and makes it the current one.</summary>
    public World(Log? log = null, SharedRandom? random = null)
    {
        Log = log ?? new Log();
        Random = random ?? new SharedRandom();
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>The world being run here: set by the host for every frame (and by a new world), read by static lookups.</summary>
    public static World? Current => current.Value;

    /// <summary>Makes this the world that static lookups see in this flow of execution.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>Single instances, events and run-wide values of the game, owned by this world.</summary>
    public WorldRegistry Registry { get; } = new();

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

    private IPreferenceStore? prefs;

    /// <summary>Whether exceptions thrown by game callbacks propagate (tests) instead of being logged (the game).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Number of fixed physics steps taken so far.</summary>
    public int PhysicsStepCount { get; private set; }

    /// <summary>True while the fixed-step systems run (trigger callbacks happen then), before the step is counted.</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>Upper limit of fixed steps in one frame, so a long frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Root objects of the scene and the survivors, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised when the application asks to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Asks the host to end the application.</summary>
    public void Quit() => QuitRequested?.Invoke();

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an active root object in the scene.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(this, name, isTemplate: false);
        roots.Add(go);
        go.ActiveInHierarchy = true;
        return go;
    }

    /// <summary>Creates a template object: never active, no callbacks, only cloned.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>Marks a root object (or the root above it) to survive scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        GameObject root = go;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneChanges = true;
    }

    /// <summary>Deep-copies an object tree as a live root object at a world position and z rotation.</summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, float rotationZ = 0f, Transform? parent = null)
    {
        var map = new CloneMap();
        var created = new List<Component>();
        GameObject copy = CloneTree(original, map, created);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, rotationZ);
        foreach (Component c in created)
        {
            try
            {
                c.OnCloned(map);
            }
            catch (Exception e)
            {
                ReportException(e, $"{c.GetType().Name}.OnCloned");
            }
        }
        roots.Add(copy);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: true);
        else RefreshActivation(copy);
        return copy;
    }

    /// <summary>Deep-copies an object tree as a live root object keeping the original's local pose.</summary>
    public GameObject Instantiate(GameObject original)
    {
        GameObject copy = Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalEulerAngles.Z);
        copy.Transform.LocalEulerAngles = original.Transform.LocalEulerAngles;
        return copy;
    }

    private GameObject CloneTree(GameObject source, CloneMap map, List<Component> created)
    {
        var copy = new GameObject(this, source.Name, isTemplate: false) { Tag = source.Tag };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyLocalPose(source.Transform);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        foreach (Component c in source.ComponentList)
        {
            Component cc = c.CloneShallow();
            cc.Attach(copy);
            cc.Sequence = NextSequence();
            copy.ComponentList.Add(cc);
            map.Add(c, cc);
            created.Add(cc);
        }
        foreach (Transform child in source.Transform.Children)
        {
            GameObject childCopy = CloneTree(child.GameObject, map, created);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>Destroys an object (and its children) at the end of the current frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || destroyQueue.Contains(go)) return;
        destroyQueue.Add(go);
    }

    /// <summary>Destroys an object at the end of the first frame at which the delay has passed.</summary>
    public void Destroy(GameObject? go, float delay)
    {
        if (go == null || go.IsDestroyed) return;
        if (delay <= 0f)
        {
            Destroy(go);
            return;
        }
        timedDestroys.Add((go, Clock.Time + delay));
    }

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, then removal.</summary>
    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (GameObject g in subtree)
        {
            if (!g.ActiveInHierarchy) continue;
            g.ActiveInHierarchy = false;
            foreach (Component c in g.ComponentList.ToArray()) InvokeDisable(c);
            StopBoundWork(g);
        }
        foreach (GameObject g in subtree)
        {
            foreach (Component c in g.ComponentList.ToArray())
            {
                if (!c.IsAwake) continue;
                try
                {
                    c.OnDestroy();
                }
                catch (Exception e)
                {
                    ReportException(e, $"{c.GetType().Name}.OnDestroy");
                }
            }
        }
        foreach (GameObject g in subtree)
        {
            g.IsDestroyed = true;
            StopBoundWork(g);
            foreach (Component c in g.ComponentList)
            {
                components.Remove(c);
                pendingStart.Remove(c);
            }
        }
        if (go.Parent == null) roots.Remove(go);
        else go.Transform.DetachRaw();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform child in go.Transform.Children) Collect(child.GameObject, into);
    }

    internal bool IsRoot(GameObject go) => roots.Contains(go);

    internal void Detach(GameObject go)
    {
        if (go.Parent == null) roots.Remove(go);
    }

    internal void Attach(GameObject go)
    {
        if (go.Parent == null && !go.IsTemplate && !go.IsDestroyed) roots.Add(go);
    }

    internal long NextSequence() => ++sequence;

    // ---------------------------------------------------------------- activation

    internal void RefreshActivation(GameObject top)
    {
        var changed = new List<GameObject>();
        UpdateFlags(top, changed);
        foreach (GameObject g in changed)
        {
            if (g.IsDestroyed) continue;
            if (g.ActiveInHierarchy)
            {
                foreach (Component c in g.ComponentList.ToArray())
                {
                    if (!g.ActiveInHierarchy) break;
                    AwakeAndEnable(c);
                }
            }
            else
            {
                foreach (Component c in g.ComponentList.ToArray()) InvokeDisable(c);
                StopBoundWork(g);
            }
        }
    }

    private static void UpdateFlags(GameObject go, List<GameObject> changed)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now != go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = now;
            changed.Add(go);
        }
        foreach (Transform child in go.Transform.Children) UpdateFlags(child.GameObject, changed);
    }

    internal void AwakeAndEnable(Component c)
    {
        if (buildDepth > 0 && !c.IsAwake)
        {
            if (!deferredAwake.Contains(c)) deferredAwake.Add(c);
            return;
        }
        if (!c.IsAwake)
        {
            c.IsAwake = true;
            InsertSorted(components, c);
            InsertSorted(pendingStart, c);
            try
            {
                c.Awake();
            }
            catch (Exception e)
            {
                ReportException(e, $"{c.GetType().Name}.Awake");
            }
        }
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed) InvokeEnable(c);
    }

    internal void InvokeEnable(Component c)
    {
        if (c.IsEnabledCallbackDone) return;
        c.IsEnabledCallbackDone = true;
        try
        {
            c.OnEnable();
        }
        catch (Exception e)
        {
            ReportException(e, $"{c.GetType().Name}.OnEnable");
        }
    }

    internal void InvokeDisable(Component c)
    {
        if (!c.IsEnabledCallbackDone) return;
        c.IsEnabledCallbackDone = false;
        try
        {
            c.OnDisable();
        }
        catch (Exception e)
        {
            ReportException(e, $"{c.GetType().Name}.OnDisable");
        }
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            Component m = list[mid];
            bool before = m.ExecutionOrder < c.ExecutionOrder || (m.ExecutionOrder == c.ExecutionOrder && m.Sequence < c.Sequence);
            if (before) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    /// <summary>Runs a block of object creation whose Awake/OnEnable calls wait until the block ends (scene building).</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushDeferredAwake();
    }

    private void FlushDeferredAwake()
    {
        while (deferredAwake.Count > 0)
        {
            Component[] batch = deferredAwake.ToArray();
            deferredAwake.Clear();
            foreach (Component c in batch)
            {
                if (c.IsAwake || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                AwakeAndEnable(c);
            }
        }
    }

    // ---------------------------------------------------------------- routines and calls

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: {owner.GameObject.Name} is inactive");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Step(this);
        return routine;
    }

    internal void StopRoutine(Routine routine) => routine.Stop();

    internal void StopRoutines(Component owner)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    internal DelayedCall ScheduleCall(Component? owner, Action action, float delay)
    {
        var call = new DelayedCall(owner, action, Clock.Time + Math.Max(0f, delay), Clock.FrameCount);
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"delayed call not scheduled: {owner.GameObject.Name} is inactive");
            call.IsPending = false;
            return call;
        }
        calls.Add(call);
        return call;
    }

    /// <summary>Runs an operation once after the delay, bound to no object.</summary>
    public DelayedCall Schedule(Action action, float delay) => ScheduleCall(null, action, delay);

    internal void CancelCalls(Component owner)
    {
        foreach (DelayedCall c in calls)
        {
            if (c.Owner == owner) c.IsPending = false;
        }
    }

    private void StopBoundWork(GameObject go)
    {
        foreach (Routine r in routines)
        {
            if (r.IsRunning && r.Owner.GameObject == go) r.Stop();
        }
        foreach (DelayedCall c in calls)
        {
            if (c.IsPending && c.Owner != null && c.Owner.GameObject == go) c.IsPending = false;
        }
    }

    // ---------------------------------------------------------------- services

    /// <summary>Registers a shared service (camera, physics, renderer lists) under its type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under the type, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>Adds a system stepped at the fixed physics rate.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => fixedStepSystems.Add(system);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of the given length.</summary>
    public void RunFrame(float deltaTime)
    {
        MakeCurrent();
        Clock.Advance(deltaTime);
        Log.Frame = Clock.FrameCount;
        Input.BeginFrame();

        RunStarts();
        RunUpdates();
        RunRoutines(afterPhysicsStep: false);
        RunCalls();
        RunFixedSteps(deltaTime);
        EndFrame();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        int n = Snapshot(pendingStart, ref componentBuffer);
        for (int i = 0; i < n; i++)
        {
            Component c = componentBuffer[i];
            componentBuffer[i] = null!;
            if (c.IsStarted || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            pendingStart.Remove(c);
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                ReportException(e, $"{c.GetType().Name}.Start");
            }
        }
    }

    private void RunUpdates()
    {
        int n = Snapshot(components, ref componentBuffer);
        for (int i = 0; i < n; i++)
        {
            Component c = componentBuffer[i];
            componentBuffer[i] = null!;
            if (!c.IsStarted || !c.IsActiveAndEnabled || c.GameObject.IsDestroyed) continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                ReportException(e, $"{c.GetType().Name}.Update");
            }
        }
    }

    private void RunRoutines(bool afterPhysicsStep)
    {
        int n = routines.Count;
        if (routineBuffer.Length < n) routineBuffer = new Routine[Math.Max(n, routineBuffer.Length * 2)];
        routines.CopyTo(0, routineBuffer, 0, n);
        for (int i = 0; i < n; i++)
        {
            Routine r = routineBuffer[i];
            routineBuffer[i] = null!;
            if (r.IsRunning && r.IsDue(this, afterPhysicsStep)) r.Step(this);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private void RunCalls()
    {
        int n = calls.Count;
        if (n == 0) return;
        if (callBuffer.Length < n) callBuffer = new DelayedCall[Math.Max(n, callBuffer.Length * 2)];
        calls.CopyTo(0, callBuffer, 0, n);
        const double margin = 1e-6;
        for (int i = 0; i < n; i++)
        {
            DelayedCall c = callBuffer[i];
            callBuffer[i] = null!;
            if (!c.IsPending || Clock.FrameCount <= c.ScheduledFrame || Clock.Time + margin < c.DueTime) continue;
            c.IsPending = false;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                ReportException(e, "delayed call");
            }
        }
        calls.RemoveAll(static c => !c.IsPending);
    }

    private void RunFixedSteps(float deltaTime)
    {
        float step = Clock.FixedDeltaTime;
        fixedAccumulator += deltaTime;
        int steps = 0;
        // the margin keeps a 1/60 s frame from missing its 1/60 s step through rounding
        while (fixedAccumulator + 1e-7 >= step && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            InPhysicsStep = true;
            foreach (IFixedStepSystem system in fixedStepSystems)
            {
                try
                {
                    system.FixedStep(step);
                }
                catch (Exception e)
                {
                    ReportException(e, $"{system.GetType().Name}.FixedStep");
                }
            }
            InPhysicsStep = false;
            PhysicsStepCount++;
            RunRoutines(afterPhysicsStep: true);
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = Math.Min(fixedAccumulator, step);
    }

    private void EndFrame()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = timedDestroys[i];
            if (target.IsDestroyed)
            {
                timedDestroys.RemoveAt(i);
            }
            else if (Clock.Time + 1e-6 >= due)
            {
                timedDestroys.RemoveAt(i);
                if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
            }
        }
        while (destroyQueue.Count > 0)
        {
            GameObject[] batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (GameObject go in batch) DestroyImmediate(go);
        }
        Scenes.ApplyPending();
    }

    private static int Snapshot(List<Component> list, ref Component[] buffer)
    {
        int n = list.Count;
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(0, buffer, 0, n);
        return n;
    }

    internal void ReportException(Exception e, string where)
    {
        Log.Error($"exception in {where}: {e}");
        if (RethrowExceptions) throw new CallbackException(where, e);
    }

    /// <summary>Destroys every object, survivors included (the host is shutting down).</summary>
    public void DestroyAll()
    {
        foreach (GameObject go in roots.ToArray()) DestroyImmediate(go);
        routines.Clear();
        calls.Clear();
        timedDestroys.Clear();
        destroyQueue.Clear();
    }
}

/// <summary>An exception thrown by a game callback, rethrown when the world is set to rethrow (tests).</summary>
public sealed class CallbackException : Exception
{
    /// <summary>Wraps the original exception with the callback it came from.</summary>
    public CallbackException(string where, Exception inner) : base($"exception in {where}: {inner.Message}", inner)
    {
    }
}

/// <summary>Screen size and safe area in pixels (origin at the bottom left), kept current by the host.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width of the game view in pixels.</summary>
    public int Width { get; set; } = 540;

    /// <summary>Height of the game view in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>The part of the view safe from notches and rounded corners; the whole view on a desktop.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
}
