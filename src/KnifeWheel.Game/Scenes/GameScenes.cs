using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Scenes;

/// <summary>Registers the game's scenes with the host.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FirstScene = SceneNames.Home;

    /// <param name="testingLevel">When not 0, every "Ingame" load plays this level and saves nothing.</param>
    /// <param name="content">What the scenes are built from; the game's own content when null.</param>
    /// <param name="firstScene">The scene the host opens first, whose content is made ahead.</param>
    public static GameContent Register(World world, int testingLevel = 0, GameContent? content = null, string firstScene = FirstScene)
    {
        content ??= new GameContent(world.Log);
        // The stand-ins' dialogs draw with the same pictures as the scenes.
        world.SetService(content.Art);
        // The host is still opening its window: make the first scene's content meanwhile.
        content.StartPreparing(firstScene);
        world.Scenes.Register(SceneNames.Ingame, w =>
        {
            if (!Prepare(w, content, testingLevel)) return;
            IngameScene.Build(w, content, testingLevel);
        });
        world.Scenes.Register(SceneNames.Home, w =>
        {
            if (Prepare(w, content, testingLevel)) HomeScene.Build(w, content);
        });
        world.Scenes.Register(SceneNames.Character, w =>
        {
            if (Prepare(w, content, testingLevel)) CharacterScene.Build(w, content);
        });
        world.Scenes.Register(SceneNames.Loading, w =>
        {
            if (Prepare(w, content, testingLevel)) LoadingScene.Build(w);
        });
        return content;
    }

    // Every scene needs the persistent objects, and they need the daily reward calendar and the knife
    // characters: without either file the game stops with its message rather than build a scene on it. A
    // broken level table would build a level with no knives that can never end, and a testing level past the
    // tables one with nothing in it: either stops the game at its first scene, with its own exit code.
    private static bool Prepare(World world, GameContent content, int testingLevel)
    {
        if (content.DailyRewardsError != null)
        {
            world.Log.Error("the daily reward calendar cannot be used, the game stops: " + content.DailyRewardsError);
            world.Quit(ExitCodes.LevelTablesRejected);
            return false;
        }
        if (content.CharacterError != null)
        {
            world.Log.Error("no knife characters, the game stops: " + content.CharacterError);
            world.Quit(ExitCodes.LevelTablesRejected);
            return false;
        }
        if (!content.HasPlayableTables)
        {
            world.Log.Error("no level can be played, the game stops: " + content.TableError);
            world.Quit(ExitCodes.LevelTablesRejected);
            return false;
        }
        int last = LevelSearch.LastLevel(content.NormalLevels);
        if (testingLevel > last)
        {
            // The command line asked for it; the range is known only now that the tables are loaded.
            world.Log.Error($"--level: {testingLevel} is past the last level the tables cover ({last})");
            world.Log.Error(HostOptions.Usage);
            world.Quit(ExitCodes.BadOptions);
            return false;
        }
        PersistentObjects.Ensure(world, content);
        return true;
    }
}
