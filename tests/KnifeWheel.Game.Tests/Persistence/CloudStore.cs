using System.Text;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Services;
using KnifeWheel.Services.Sqlite;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>
/// A services folder of its own (removed on dispose), with the store opened beside the game so a test can
/// put a player's cloud in place and read what the game left there.
/// </summary>
internal sealed class CloudStore : IDisposable
{
    /// <summary>The achievements of the tests' services project, 18 characters each like the real ones.</summary>
    public static readonly string[] Achievements = Enumerable.Range(1, 19).Select(i => $"TestKnifeAchieve{i:00}").ToArray();

    public static ServicesConfiguration Configuration => new(PlayGamesController.LeaderboardId, Achievements);

    private readonly LocalGameServices store;

    public CloudStore()
    {
        Folder = Directory.CreateTempSubdirectory("kw-cloud-").FullName;
        store = LocalGameServices.Open(Folder, Configuration, ServicesSettings.Online, new ServicesLogToNowhere());
    }

    public string Folder { get; }

    /// <summary>Writes a saved game as another device would.</summary>
    public void Put(string name, string text) => Put(name, Encoding.ASCII.GetBytes(text));

    public void Put(string name, byte[] data)
    {
        SavedGame game = store.OpenSavedGame(name, ConflictPolicy.KeepUnmerged).Value!;
        Assert.True(store.CommitSavedGame(game, data).Succeeded);
    }

    /// <summary>The saved game's text, "" when never written.</summary>
    public string Text(string name) => Encoding.ASCII.GetString(store.OpenSavedGame(name, ConflictPolicy.KeepBase).Value!.Data);

    /// <summary>How many commits the saved game has had.</summary>
    public long Version(string name) => store.OpenSavedGame(name, ConflictPolicy.KeepBase).Value!.Version;

    public long Score => store.LoadScore().Value;

    public void PostScore(long score) => Assert.True(store.PostScore(score).Succeeded);

    /// <summary>A score of another player of the same leaderboard (an account of the services server).</summary>
    public void PostScoreOf(string player, long score)
    {
        using var storage = new SqliteServicesStorage(Path.Combine(Folder, LocalGameServices.DatabaseFileName));
        storage.PostScore(storage.GetOrCreatePlayer(player), PlayGamesController.LeaderboardId, score);
    }

    public void Unlock(string achievement) => Assert.True(store.ReportAchievementProgress(achievement, 100.0).Succeeded);

    public bool IsUnlocked(string achievement) => store.LoadAchievements().Value!.Single(a => a.Id == achievement).Done;

    public void Dispose()
    {
        store.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class ServicesLogToNowhere : IServicesLog
    {
        public void Info(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
