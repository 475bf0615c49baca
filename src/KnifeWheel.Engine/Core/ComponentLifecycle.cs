namespace KnifeWheel.Engine.Core;

/// <summary>
/// The callbacks of live components: Awake and OnEnable when an object becomes active (held back while a
/// scene is built), OnDisable when it stops, OnDestroy, and each frame's Start and Update passes in
/// execution order, then creation order.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly World world;
    // Awake components, kept sorted by execution order, then creation order.
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> deferredAwake = new();
    // Frames iterate a copy, so callbacks may add or remove components; the buffer keeps that copy free.
    private Component[] buffer = new Component[64];
    private int buildDepth;

    /// <summary>Scratch lists of objects for subtree walks (activation here, destruction in the scene objects).</summary>
    internal ListPool<GameObject> ObjectLists { get; } = new();

    /// <summary>Scratch lists for copies of an object's components, taken so callbacks may add or remove components.</summary>
    internal ListPool<Component> ComponentLists { get; } = new();

    internal ComponentLifecycle(World world) => this.world = world;

    /// <summary>Brings the subtree's active flags up to date and runs the enable or disable callbacks of what changed.</summary>
    internal void RefreshActivation(GameObject top)
    {
        List<GameObject> changed = ObjectLists.Rent();
        List<Component> copy = ComponentLists.Rent();
        try
        {
            UpdateFlags(top, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                GameObject g = changed[i];
                if (g.IsDestroyed) continue;
                copy.Clear();
                copy.AddRange(g.ComponentList);
                if (g.ActiveInHierarchy)
                {
                    for (int k = 0; k < copy.Count && g.ActiveInHierarchy; k++) AwakeAndEnable(copy[k]);
                }
                else
                {
                    for (int k = 0; k < copy.Count; k++) InvokeDisable(copy[k]);
                    world.StopBoundWork(g);
                }
            }
        }
        finally
        {
            ComponentLists.Return(copy);
            ObjectLists.Return(changed);
        }
    }

    private static void UpdateFlags(GameObject go, List<GameObject> into)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now != go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = now;
            into.Add(go);
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) UpdateFlags(children[i].GameObject, into);
    }

    /// <summary>Runs Awake the first time (later, when inside a scene build), then OnEnable if the component is enabled and active.</summary>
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
                world.ReportException(e, $"{c.GetType().Name}.Awake");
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
            world.ReportException(e, $"{c.GetType().Name}.OnEnable");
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
            world.ReportException(e, $"{c.GetType().Name}.OnDisable");
        }
    }

    /// <summary>Runs OnDestroy of a component whose Awake ran.</summary>
    internal void InvokeDestroy(Component c)
    {
        if (!c.IsAwake) return;
        try
        {
            c.OnDestroy();
        }
        catch (Exception e)
        {
            world.ReportException(e, $"{c.GetType().Name}.OnDestroy");
        }
    }

    /// <summary>Takes a destroyed component out of the frame.</summary>
    internal void Forget(Component c)
    {
        components.Remove(c);
        pendingStart.Remove(c);
    }

    /// <summary>Runs the block with Awake and OnEnable held back, then runs them for what it created.</summary>
    internal void Build(Action build)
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
            // A scene's worth of components: taken over in a kept list rather than copied into a new array.
            List<Component> batch = ComponentLists.Rent();
            batch.AddRange(deferredAwake);
            deferredAwake.Clear();
            foreach (Component c in batch)
            {
                if (c.IsAwake || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                AwakeAndEnable(c);
            }
            ComponentLists.Return(batch);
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

    /// <summary>Runs Start of every component that became awake since the last pass and is active now.</summary>
    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        int n = Snapshot(pendingStart);
        for (int i = 0; i < n; i++)
        {
            Component c = buffer[i];
            buffer[i] = null!;
            if (c.IsStarted || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            pendingStart.Remove(c);
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                world.ReportException(e, $"{c.GetType().Name}.Start");
            }
        }
    }

    /// <summary>Runs Update of every started, enabled and active component.</summary>
    internal void RunUpdates()
    {
        int n = Snapshot(components);
        for (int i = 0; i < n; i++)
        {
            Component c = buffer[i];
            buffer[i] = null!;
            if (!c.IsStarted || !c.IsActiveAndEnabled || c.GameObject.IsDestroyed) continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                world.ReportException(e, $"{c.GetType().Name}.Update");
            }
        }
    }

    private int Snapshot(List<Component> list)
    {
        int n = list.Count;
        if (buffer.Length < n) buffer = new Component[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(0, buffer, 0, n);
        return n;
    }
}
