using System.Numerics;

namespace KnifeWheel.Engine.Core;

/// <summary>
/// The world's scene objects: the root list, creation, cloning of object trees, and destruction, now or
/// at the end of a frame, after a delay or not.
/// </summary>
internal sealed class SceneObjects
{
    private readonly World world;
    // Room for the pieces a level's end lets go as roots of their own, so letting one go grows nothing.
    private readonly List<GameObject> roots = new(256);
    // Room for a level's end, when every knife, piece and fragment is let go within a few frames.
    private const int DestroysMadeRoomFor = 128;
    private readonly List<GameObject> destroyQueue = new(DestroysMadeRoomFor);
    private readonly List<(GameObject Target, double DueTime)> timedDestroys = new(DestroysMadeRoomFor);
    private long sequence;

    internal SceneObjects(World world) => this.world = world;

    /// <summary>Root objects of the scene and the survivors, in creation order.</summary>
    internal IReadOnlyList<GameObject> Roots => roots;

    /// <summary>The next creation number; components run in this order when their execution order ties.</summary>
    internal long NextSequence() => ++sequence;

    internal GameObject CreateObject(string name)
    {
        var go = new GameObject(world, name, isTemplate: false);
        roots.Add(go);
        go.ActiveInHierarchy = true;
        return go;
    }

    internal GameObject CreateTemplate(string name) => new(world, name, isTemplate: true);

    internal bool IsRoot(GameObject go) => roots.Contains(go);

    /// <summary>Takes an object off the root list before it gets a parent.</summary>
    internal void Detach(GameObject go)
    {
        if (go.Parent == null) roots.Remove(go);
    }

    /// <summary>Puts a live object that has no parent (any more) on the root list.</summary>
    internal void Attach(GameObject go)
    {
        if (go.Parent == null && !go.IsTemplate && !go.IsDestroyed) roots.Add(go);
    }

    private readonly Stack<CloneMap> freeMaps = new();

    internal GameObject Instantiate(GameObject original, Vector3 position, float rotationZ, Transform? parent)
    {
        GameObject copy = Copy(original, numbered: true);
        Place(copy, position, rotationZ, parent);
        return copy;
    }

    /// <summary>Copies the tree now, off the scene and unnumbered, for <see cref="Bring"/> to place later.</summary>
    internal GameObject CopyAhead(GameObject original) => Copy(original, numbered: false);

    /// <summary>Puts a tree copied ahead into the scene as an instantiation now would: numbered now, then placed and activated.</summary>
    internal void Bring(GameObject copy, Vector3 position, float rotationZ, Transform? parent)
    {
        Number(copy);
        Place(copy, position, rotationZ, parent);
    }

    private void Number(GameObject go)
    {
        foreach (Component c in go.ComponentList) c.Sequence = NextSequence();
        foreach (Transform child in go.Transform.Children) Number(child.GameObject);
    }

    private void Place(GameObject copy, Vector3 position, float rotationZ, Transform? parent)
    {
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        roots.Add(copy);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: true);
        else world.Lifecycle.RefreshActivation(copy);
    }

    private GameObject Copy(GameObject original, bool numbered)
    {
        // The map and the list of copies are only needed while cloning: kept for the next clone (one per nesting
        // depth, should an OnCloned clone again), so a pool's clone allocates no more than the new objects.
        CloneMap map = freeMaps.Count > 0 ? freeMaps.Pop() : new CloneMap();
        List<Component> created = world.Lifecycle.ComponentLists.Rent();
        GameObject copy = CloneTree(original, map, created, numbered);
        foreach (Component c in created)
        {
            try
            {
                c.OnCloned(map);
            }
            catch (Exception e)
            {
                world.ReportException(e, $"{c.GetType().Name}.OnCloned");
            }
        }
        map.Clear();
        freeMaps.Push(map);
        world.Lifecycle.ComponentLists.Return(created);
        return copy;
    }

    private GameObject CloneTree(GameObject source, CloneMap map, List<Component> created, bool numbered)
    {
        var copy = new GameObject(world, source.Name, isTemplate: false) { Tag = source.Tag };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyLocalPose(source.Transform);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        foreach (Component c in source.ComponentList)
        {
            Component cc = c.CloneShallow();
            cc.Attach(copy);
            if (numbered) cc.Sequence = NextSequence();
            copy.ComponentList.Add(cc);
            map.Add(c, cc);
            created.Add(cc);
        }
        foreach (Transform child in source.Transform.Children)
        {
            GameObject childCopy = CloneTree(child.GameObject, map, created, numbered);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>Queues the object for destruction at the end of the frame.</summary>
    internal void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || destroyQueue.Contains(go)) return;
        destroyQueue.Add(go);
    }

    /// <summary>Queues the object for the end of the first frame at which the delay has passed.</summary>
    internal void Destroy(GameObject? go, float delay)
    {
        if (go == null || go.IsDestroyed) return;
        if (delay <= 0f)
        {
            Destroy(go);
            return;
        }
        timedDestroys.Add((go, world.Clock.Time + delay));
    }

    /// <summary>Destroys the object and its children now: every OnDisable, then every OnDestroy, then removal.</summary>
    internal void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        ComponentLifecycle lifecycle = world.Lifecycle;
        List<GameObject> subtree = lifecycle.ObjectLists.Rent();
        List<Component> copy = lifecycle.ComponentLists.Rent();
        try
        {
            Collect(go, subtree);
            for (int i = 0; i < subtree.Count; i++)
            {
                GameObject g = subtree[i];
                if (!g.ActiveInHierarchy) continue;
                g.ActiveInHierarchy = false;
                CopyComponents(g, copy);
                for (int k = 0; k < copy.Count; k++) lifecycle.InvokeDisable(copy[k]);
                world.StopBoundWork(g);
            }
            for (int i = 0; i < subtree.Count; i++)
            {
                CopyComponents(subtree[i], copy);
                for (int k = 0; k < copy.Count; k++) lifecycle.InvokeDestroy(copy[k]);
            }
            for (int i = 0; i < subtree.Count; i++)
            {
                GameObject g = subtree[i];
                g.IsDestroyed = true;
                world.StopBoundWork(g);
                List<Component> components = g.ComponentList;
                for (int k = 0; k < components.Count; k++) lifecycle.Forget(components[k]);
            }
            if (go.Parent == null) roots.Remove(go);
            else go.Transform.DetachRaw();
        }
        finally
        {
            lifecycle.ComponentLists.Return(copy);
            lifecycle.ObjectLists.Return(subtree);
        }
    }

    // Callbacks may add or remove components, so they run over a copy.
    private static void CopyComponents(GameObject g, List<Component> copy)
    {
        copy.Clear();
        copy.AddRange(g.ComponentList);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, into);
    }

    /// <summary>The end of a frame: destroys what was queued and the timed destructions that are due.</summary>
    internal void DestroyDue()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = timedDestroys[i];
            if (target.IsDestroyed)
            {
                timedDestroys.RemoveAt(i);
            }
            else if (world.Clock.Time + 1e-6 >= due)
            {
                timedDestroys.RemoveAt(i);
                if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
            }
        }
        while (destroyQueue.Count > 0)
        {
            // a destruction may queue more: those form the next batch
            List<GameObject> batch = world.Lifecycle.ObjectLists.Rent();
            batch.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyImmediate(batch[i]);
            world.Lifecycle.ObjectLists.Return(batch);
        }
    }

    /// <summary>Destroys every root now, survivors included, and drops what was queued.</summary>
    internal void DestroyAll()
    {
        foreach (GameObject go in roots.ToArray()) DestroyImmediate(go);
        timedDestroys.Clear();
        destroyQueue.Clear();
    }
}
