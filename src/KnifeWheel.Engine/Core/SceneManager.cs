namespace KnifeWheel.Engine.Core;

/// <summary>
/// Named scenes built by code; loads replace every object not marked to survive scene changes. Of the
/// scene changes asked for in between, the newest is made and the older ones are dropped.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new();
    private string? pendingScene;
    private readonly List<(string Scene, AsyncOperation Operation, int RequestFrame)> pendingAsync = new();

    internal SceneManager(World world) => this.world = world;

    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers the code that builds a scene.</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool HasScene(string name) => builders.ContainsKey(name);

    /// <summary>Switches to the scene at the end of the current frame (not asynchronous).</summary>
    public void LoadScene(string name)
    {
        if (!CheckKnown(name)) return;
        CancelPendingLoads();
        pendingScene = name;
    }

    /// <summary>Starts loading a scene; the operation reports done at the end of a later frame and the scene is replaced then.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        var operation = new AsyncOperation();
        if (!CheckKnown(name)) return operation;
        CancelPendingLoads();
        pendingAsync.Add((name, operation, world.Clock.FrameCount));
        return operation;
    }

    /// <summary>Drops every scene change asked for and not yet made (a newer request does this too); a dropped load never reports done.</summary>
    public void CancelPendingLoads()
    {
        pendingScene = null;
        pendingAsync.Clear();
    }

    /// <summary>Builds a scene now, outside the frame loop (the host's first scene).</summary>
    public void LoadImmediately(string name)
    {
        if (!CheckKnown(name)) return;
        Switch(name);
    }

    internal void ApplyPending()
    {
        if (pendingScene != null)
        {
            string name = pendingScene;
            pendingScene = null;
            Switch(name);
            return;
        }
        for (int i = 0; i < pendingAsync.Count; i++)
        {
            var (scene, operation, frame) = pendingAsync[i];
            if (world.Clock.FrameCount <= frame) continue;
            pendingAsync.RemoveAt(i);
            Switch(scene);
            operation.Complete();
            return;
        }
    }

    private bool CheckKnown(string name)
    {
        if (builders.ContainsKey(name)) return true;
        world.Log.Error($"scene \"{name}\" is not registered");
        return false;
    }

    private void Switch(string name)
    {
        // Destroying changes the roots: walk a copy, in a list kept for such walks.
        List<GameObject> roots = world.Lifecycle.ObjectLists.Rent();
        IReadOnlyList<GameObject> live = world.Roots;
        for (int i = 0; i < live.Count; i++) roots.Add(live[i]);
        foreach (GameObject root in roots)
        {
            if (!root.SurvivesSceneChanges) world.DestroyImmediate(root);
        }
        world.Lifecycle.ObjectLists.Return(roots);
        ActiveSceneName = name;
        world.Build(() => builders[name](world));
        // The only trace of a scene change in the log: a pass through a short scene leaves nothing else.
        world.Log.Info($"scene \"{name}\" loaded");
        SceneLoaded?.Invoke(name);
    }
}
