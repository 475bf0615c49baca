using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Scenes;

/// <summary>Registers the game's scenes with the host.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FirstScene = SceneNames.Ingame;

    /// <param name="testingLevel">When not 0, every "Ingame" load plays this level and saves nothing.</param>
    /// <param name="content">What the scenes are built from; the game's own content when null.</param>
    /// <param name="firstScene">The scene the host opens first, whose content is made ahead.</param>
    public static GameContent Register(World world, int testingLevel = 0, GameContent? content = null, string firstScene = FirstScene)
    {
        content ??= new GameContent(world.Log);
        // The host is still opening its window: make the first scene's content meanwhile.
        content.StartPreparing(firstScene);
        world.Scenes.Register(SceneNames.Ingame, w =>
        {
            PersistentObjects.Ensure(w, content);
            // A broken table would build a level with no knives that can never end: stop with its message instead.
            if (!content.HasPlayableTables)
            {
                w.Log.Error("no level can be played, the game stops: " + content.TableError);
                w.Quit();
                return;
            }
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
