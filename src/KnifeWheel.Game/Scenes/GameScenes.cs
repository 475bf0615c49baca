using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Scenes;

/// <summary>Registers the game's scenes with the host.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FirstScene = SceneNames.Ingame;

    /// <param name="testingLevel">When not 0, every "Ingame" load plays this level and saves nothing.</param>
    public static GameContent Register(World world, int testingLevel = 0)
    {
        var content = new GameContent(world.Log);
        world.Scenes.Register(SceneNames.Ingame, w =>
        {
            PersistentObjects.Ensure(w, content);
            IngameScene.Build(w, content, testingLevel);
        });
        world.Scenes.Register(SceneNames.Home, w =>
        {
            PersistentObjects.Ensure(w, content);
            HomeScene.Build(w, content);
        });
        world.Scenes.Register(SceneNames.Loading, w =>
        {
            PersistentObjects.Ensure(w, content);
            LoadingScene.Build(w);
        });
        return content;
    }
}
