using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Scenes;

/// <summary>The "Loading" scene: only the loader; the loading view it shows belongs to the view manager.</summary>
public static class LoadingScene
{
    public static void Build(World world)
    {
        Camera.Main(world);
        world.CreateObject("SceneLoader").AddComponent<SceneLoader>();
    }
}
