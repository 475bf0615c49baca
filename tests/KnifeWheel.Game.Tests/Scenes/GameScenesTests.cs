/*
 * Starts the game's registered scenes in a headless host and checks that the shipped content leads
 * to a playable level, while broken tables or an impossible testing level stop the run. Each test
 * calls GameScenes.Register before Host.Start, because the start needs the scene by name, and then
 * steps frames until a state is reached or for a fixed few. Results are read from the managers'
 * static Instance properties, the world's log and the session's exit code. The broken files are
 * temporary ones, handed in through GameContent.
 */
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Scenes;

public class GameScenesTests
{
    [Fact]
    public void TheShippedContentBuildsAPlayableFirstLevel()
    {
        using var test = new GameTestHost();
        GameScenes.Register(test.World);
        test.Host.Start(SceneNames.Ingame);
        test.Host.StepUntil("the first level playing", () => IngameManager.Instance?.IngameState == IngameState.Playing, 120);
        Assert.InRange(IngameManager.Instance!.KnifeNumber, 1, 30);
        // The queue holds one knife fewer than the level gives: with a KnifeNumber of 8, 7 are
        // queued once play has begun.
        Assert.Equal(IngameManager.Instance.KnifeNumber - 1, IngameManager.Instance.KnifeQueue.Count);
    }

    /// <summary>
    /// Runs with either scene as the first, since the tables must be rejected at the start and not
    /// only when a level is opened.
    /// </summary>
    [Theory]
    [InlineData("Ingame")]
    [InlineData("Home")]
    public void ABrokenLevelTableStopsTheGameAtItsFirstSceneWithItsMessageAndExitCode(string firstScene)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kw-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The boss table is a good copy, so the normal table, whose one entry has nothing but
        // minLevel, is the only cause for the rejection.
        File.Copy(Path.Combine(LevelTableLoader.DefaultFolder, LevelTableLoader.BossFileName), Path.Combine(folder, LevelTableLoader.BossFileName));
        File.WriteAllText(Path.Combine(folder, LevelTableLoader.NormalFileName), "[{\"minLevel\": 1}]");
        try
        {
            using var test = new GameTestHost();
            bool quit = false;
            // Subscribed before the start, so a quit requested while the first scene is being set
            // up is not missed.
            test.World.QuitRequested += () => quit = true;
            GameScenes.Register(test.World, content: new GameContent(test.World.Log, folder));
            test.Host.Start(firstScene);
            test.Step(3);

            Assert.True(quit);
            Assert.Equal(ExitCodes.LevelTablesRejected, test.Host.Session.ExitCode);
            // No level controller may exist, which shows that the game stopped before a level was
            // set up with unusable tables.
            Assert.Null(IngameManager.Instance);
            Assert.Contains(test.World.Log.Entries, e => e.Level == LogLevel.Error
                && e.Message.StartsWith("no level can be played") && e.Message.Contains(LevelTableLoader.NormalFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ABrokenCharacterTableStopsTheGameNamingTheFileTheEntryAndTheField()
    {
        string file = Path.Combine(Path.GetTempPath(), "kw-characters-" + Guid.NewGuid().ToString("N") + ".json");
        string shipped = File.ReadAllText(CharacterTableLoader.DefaultPath);
        // The replacement depends on the exact text of the shipped file. If that price or the
        // spacing around it changes, nothing is replaced, the table stays valid and the test fails
        // at the quit check.
        File.WriteAllText(file, shipped.Replace("\"characterPrice\":300,", "\"characterPrice\":-300,"));
        try
        {
            using var test = new GameTestHost();
            bool quit = false;
            test.World.QuitRequested += () => quit = true;
            // Only the character file is swapped, so the level tables are the shipped ones and
            // cannot be what stops the game.
            GameScenes.Register(test.World, content: new GameContent(test.World.Log, characterFile: file));
            test.Host.Start(SceneNames.Home);
            test.Step(3);

            Assert.True(quit);
            Assert.Null(ServicesManager.Instance);
            Assert.Contains(test.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("no knife characters, the game stops: ")
                && e.Message.Contains(file + ": entry 2, field \"characterPrice\": -300 is negative"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheEndGameCharactersButtonOpensTheCharacterScene()
    {
        using var test = new GameTestHost();
        GameScenes.Register(test.World, testingLevel: 1);
        test.Host.Start(SceneNames.Ingame);
        test.Host.StepUntil("the first level playing", () => IngameManager.Instance?.IngameState == IngameState.Playing, 120);
        IngameManager.Instance!.GameOver();
        // Found by object name among the children of the level view. Single throws if the name is
        // missing or used by two buttons, so renaming the object breaks this test.
        Button characters = ViewManager.Instance!.IngameViewController.GameObject
            .GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "CharacterButton");
        // The button becomes usable some frames after the game is over, so the test waits until it
        // is both visible and interactable before it clicks.
        test.Host.StepUntil("the characters button shown", () => characters.GameObject.ActiveInHierarchy && characters.Interactable, 60);

        Assert.True(characters.Click());
        test.Host.StepUntil("the character scene", () => test.World.Scenes.ActiveSceneName == SceneNames.Character
            && ViewManager.Instance.ActiveViewType == ViewType.CHARACTER_VIEW, 60);
        Assert.Equal(20, CharacterManager.Instance!.listCharacterInforController.Count);
    }

    /// <summary>
    /// The tables cover levels up to 2147483646, one below the largest int, so the two rows stand
    /// on either side of that limit.
    /// </summary>
    [Theory]
    [InlineData(2147483647, true)]
    [InlineData(2147483646, false)]
    public void ATestingLevelPastTheTablesIsAUsageErrorAtStart(int testingLevel, bool refused)
    {
        using var test = new GameTestHost();
        GameScenes.Register(test.World, testingLevel);
        test.Host.Start(SceneNames.Ingame);
        test.Step(3);

        Assert.Equal(refused, test.Host.Session.IsStopped);
        // Both outcomes are checked with the same lines: the refused level must give the stop, the
        // exit code, the reason and the usage text, and the accepted one must give none of them.
        Assert.Equal(refused ? ExitCodes.BadOptions : ExitCodes.Success, test.Host.Session.ExitCode);
        Assert.Equal(refused, test.World.Log.Contains(LogLevel.Error, $"--level: {testingLevel} is past the last level the tables cover (2147483646)"));
        Assert.Equal(refused, test.World.Log.Contains(LogLevel.Error, HostOptions.Usage));
        if (!refused) Assert.Equal(testingLevel, IngameManager.Instance!.CurrentLevel);
    }
}
