using System.Collections;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The host calls, in this life order: Awake (the first time the
/// object is active in the hierarchy), OnEnable / OnDisable (each time it becomes active or inactive, or
/// the component is switched), Start (once, before its first Update), Update (every frame), OnDestroy.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private bool enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world the object lives in.</summary>
    public World World => GameObject.World;

    /// <summary>Shortcut to the object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>Lower values run their Start and Update earlier in a frame; ties run in creation order.</summary>
    public virtual int ExecutionOrder => 0;

    /// <summary>Whether the component takes part in the frame (callbacks and Update).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject == null || !IsAwake || !gameObject.ActiveInHierarchy) return;
            if (value) World.Lifecycle.InvokeEnable(this);
            else World.Lifecycle.InvokeDisable(this);
        }
    }

    /// <summary>Whether the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject != null && gameObject.ActiveInHierarchy;

    internal bool IsAwake { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsEnabledCallbackDone { get; set; }
    internal long Sequence { get; set; }

    /// <summary>True when the component exists and its object has not been destroyed; use it to test registered instances.</summary>
    public static bool Exists(Component? component) =>
        component != null && component.gameObject != null && !component.gameObject.IsDestroyed;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called once, the first time the object is active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called when the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once before the component's first Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called when the object is destroyed (only if Awake ran).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a fresh clone after its fields were copied from the original: remap references into the
    /// cloned tree and copy mutable collections that must not be shared.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    /// <summary>Called once when a trigger contact between a collider of this object and another collider begins.</summary>
    protected internal virtual void OnTriggerEnter2D(KnifeWheel.Engine.Physics.Collider2D other) { }

    /// <summary>Starts a timed routine on this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    /// <summary>Stops one routine started on this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is Routine r && r.Owner == this) r.Stop();
    }

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => World.Routines.StopOwnedBy(this);

    /// <summary>Runs an operation once after the delay, unless cancelled or the object is deactivated first.</summary>
    public DelayedCall Invoke(Action action, float delay) => World.Calls.Schedule(this, action, delay);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvokes() => World.Calls.CancelOwnedBy(this);

    /// <summary>Finds a component on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null;
        copy.IsAwake = false;
        copy.IsStarted = false;
        copy.IsEnabledCallbackDone = false;
        copy.Sequence = 0;
        return copy;
    }

    /// <inheritdoc />
    public override string ToString() => gameObject == null ? GetType().Name : $"{GetType().Name} on {gameObject.Name}";
}

/// <summary>Maps originals to their copies while a tree is cloned.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    internal void Clear() => map.Clear();

    /// <summary>The copy of an object, component or transform of the cloned tree; anything else is returned as is.</summary>
    public T Remap<T>(T original) where T : class?
    {
        if (original != null && map.TryGetValue(original, out object? copy)) return (T)copy;
        return original;
    }

    /// <summary>A new array with every element remapped.</summary>
    public T[] RemapArray<T>(T[] originals) where T : class?
    {
        var copies = new T[originals.Length];
        for (int i = 0; i < originals.Length; i++) copies[i] = Remap(originals[i]);
        return copies;
    }

    /// <summary>A new list with every element remapped.</summary>
    public List<T> RemapList<T>(IEnumerable<T> originals) where T : class?
    {
        var copies = new List<T>();
        foreach (T item in originals) copies.Add(Remap(item));
        return copies;
    }
}
