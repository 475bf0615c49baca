using System.Collections;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Screens;

/// <summary>The "Loading" scene's controller: shows the loading view and loads the scene the view manager asked for.</summary>
public sealed class SceneLoader : Component
{
    // One wait for every pause of this object's routines: a routine reads its length when it yields it.
    private readonly WaitForSeconds wait = new(0f);

    /// <summary>The scene the "Loading" scene loads next in the running world; kept after use.</summary>
    public static string targetScene => WorldRegistry.Current.GetOrAdd<Target>().sceneName;

    public static void SetTargetScene(string sceneName) => WorldRegistry.Current.GetOrAdd<Target>().sceneName = sceneName;

    protected override void Awake()
    {
        StartRoutine(LoadingScene());
        ViewManager.Instance?.OnShowView(ViewType.LOADING_VIEW);
    }

    private IEnumerator LoadingScene()
    {
        AsyncOperation load = World.Scenes.LoadSceneAsync(ChooseScene());
        while (!load.IsDone) yield return wait.For(0.1f);
    }

    // A load of a scene that does not exist would never report done and leave the player on the
    // loading view for good; so would loading "Loading" itself. Home is always a way back.
    private string ChooseScene()
    {
        string target = targetScene ?? "";
        if (target != SceneNames.Loading && World.Scenes.HasScene(target)) return target;
        World.Log.Warning($"no scene \"{target}\" to load; loading \"{SceneNames.Home}\" instead");
        return SceneNames.Home;
    }

    // One per world; the empty name until the view manager first asks for a scene.
    private sealed class Target
    {
        public string sceneName = "";
    }
}
