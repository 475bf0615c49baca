using System.Numerics;

namespace KnifeWheel.Engine.Core;

/// <summary>A scene object: a named, tagged node of the scene tree with a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    /// <summary>The world the object belongs to.</summary>
    public World World { get; }

    /// <summary>Name, for logs and lookups.</summary>
    public string Name { get; set; }

    /// <summary>Tag that other code tests (for example "Finish").</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether this is a template: never active, only cloned.</summary>
    public bool IsTemplate { get; }

    /// <summary>Whether the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object survives scene changes.</summary>
    public bool SurvivesSceneChanges { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents (and neither a template nor destroyed).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The parent object, or null for a root.</summary>
    public GameObject? Parent => Transform.Parent?.GameObject;

    /// <summary>Adds a component; Awake and OnEnable run now when the object is active (after init).</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var component = new T();
        init?.Invoke(component);
        AddComponentInstance(component);
        return component;
    }

    internal void AddComponentInstance(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        component.Attach(this);
        component.Sequence = World.Objects.NextSequence();
        components.Add(component);
        if (ActiveInHierarchy) World.Lifecycle.AwakeAndEnable(component);
    }

    /// <summary>First component of the given type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match) return match;
        }
        return null;
    }

    /// <summary>Every component of the given type on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component c in components)
        {
            if (c is T match) found.Add(match);
        }
        return found;
    }

    /// <summary>First component of the type on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own != null) return own;
        }
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants (depth first).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (includeInactive || ActiveInHierarchy) found.AddRange(GetComponents<T>());
        foreach (Transform child in Transform.Children) child.GameObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>Finds a direct child by name.</summary>
    public GameObject? FindChild(string name)
    {
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.Name == name) return children[i].GameObject;
        }
        return null;
    }

    /// <summary>Sets the own active flag; enable/disable callbacks of the affected subtree run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        World.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Creates a child object (active unless this is a template).</summary>
    public GameObject CreateChild(string name)
    {
        GameObject child = IsTemplate ? World.CreateTemplate(name) : World.CreateObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child;
    }

    /// <summary>Shortcut for the world position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    internal void OnParentChanged()
    {
        World.Lifecycle.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && !IsTemplate && !IsDestroyed && (Parent == null ? World.Objects.IsRoot(this) : Parent.ActiveInHierarchy);

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal List<Component> ComponentList => components;

    /// <inheritdoc />
    public override string ToString() => Name;
}
