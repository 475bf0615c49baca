using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Scenes;

namespace KnifeWheel.Game.Tests.Scenes;

public class GameScenesTests
{
    [Fact]
    public void TheShippedContentBuildsAPlayableFirstLevel()
    {
        using var test = new GameTestHost();
        GameScenes.Register(test.World);
        test.Host.Start(GameScenes.FirstScene);
        test.Host.StepUntil("the first level playing", () => IngameManager.Instance?.IngameState == IngameState.Playing, 120);
        Assert.InRange(IngameManager.Instance!.KnifeNumber, 1, 30);
        Assert.Equal(IngameManager.Instance.KnifeNumber - 1, IngameManager.Instance.KnifeQueue.Count);
    }

    [Theory]
    [InlineData("Ingame")]
    [InlineData("Home")]
    public void ABrokenLevelTableStopsTheGameAtItsFirstSceneWithItsMessageAndExitCode(string firstScene)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kw-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(LevelTableLoader.DefaultFolder, LevelTableLoader.BossFileName), Path.Combine(folder, LevelTableLoader.BossFileName));
        File.WriteAllText(Path.Combine(folder, LevelTableLoader.NormalFileName), "[{\"minLevel\": 1}]");
        try
        {
            using var test = new GameTestHost();
            bool quit = false;
            test.World.QuitRequested += () => quit = true;
            GameScenes.Register(test.World, content: new GameContent(test.World.Log, folder));
            test.Host.Start(firstScene);
            test.Step(3);

            Assert.True(quit);
            Assert.Equal(ExitCodes.LevelTablesRejected, test.Host.Session.ExitCode);
            Assert.Null(IngameManager.Instance);
            Assert.Contains(test.World.Log.Entries, e => e.Level == LogLevel.Error
                && e.Message.StartsWith("no level can be played") && e.Message.Contains(LevelTableLoader.NormalFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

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
        Assert.Equal(refused ? ExitCodes.BadOptions : ExitCodes.Success, test.Host.Session.ExitCode);
        Assert.Equal(refused, test.World.Log.Contains(LogLevel.Error, $"--level: {testingLevel} is past the last level the tables cover (2147483646)"));
        Assert.Equal(refused, test.World.Log.Contains(LogLevel.Error, HostOptions.Usage));
        if (!refused) Assert.Equal(testingLevel, IngameManager.Instance!.CurrentLevel);
    }
}
