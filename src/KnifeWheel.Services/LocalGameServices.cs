using KnifeWheel.Services.Sqlite;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services;

/// <summary>
/// The game services of the one local player of a services folder, as the game's platform layer uses
/// them: every operation answers a status, never throws, and obeys the settings' signed-out and
/// failure switches. The player is created the first time the folder is used.
/// </summary>
public sealed class LocalGameServices : IDisposable
{
    public const string DatabaseFileName = "services.db";
    public const string LocalPlayerName = "local";

    private readonly IServicesStorage storage;
    private readonly IServicesLog log;
    private readonly PlayerServices player;

    public LocalGameServices(IServicesStorage storage, ServicesConfiguration configuration, ServicesSettings settings, IServicesLog log)
    {
        this.storage = storage;
        this.log = log;
        Settings = settings;
        player = new PlayerServices(storage, configuration, log, storage.GetOrCreatePlayer(LocalPlayerName));
    }

    /// <summary>
    /// Opens the services database in the folder. A damaged database is moved aside and this throws
    /// <see cref="ServicesStorageCorruptException"/>: treat the player as not signed in.
    /// </summary>
    public static LocalGameServices Open(string folder, ServicesConfiguration configuration, ServicesSettings settings, IServicesLog log)
    {
        var storage = new SqliteServicesStorage(Path.Combine(folder, DatabaseFileName));
        try
        {
            return new LocalGameServices(storage, configuration, settings, log);
        }
        catch
        {
            storage.Dispose();
            throw;
        }
    }

    /// <summary>Switches read by every operation; may be changed at any time.</summary>
    public ServicesSettings Settings { get; set; }

    public bool IsSignedIn => !Settings.SignedOut;

    public ServiceResult<SavedGame> OpenSavedGame(string name, ConflictPolicy policy) =>
        Call(Settings.FailOpen, "open of saved game " + name, () => player.Open(name, policy));

    /// <summary>The bytes the open saw.</summary>
    public ServiceResult<byte[]> ReadSavedGame(SavedGame game) =>
        Call(Settings.FailRead, "read of saved game " + game.Name, () => game.Data);

    /// <summary>Commits over the opened version, by the policy chosen at the open.</summary>
    public ServiceResult<CommitResult> CommitSavedGame(SavedGame game, byte[] data) =>
        Call(Settings.FailCommit, "commit of saved game " + game.Name, () => player.Commit(game.Name, data, game.Version, game.Policy));

    /// <summary>Posts a score; answers the player's best.</summary>
    public ServiceResult<long> PostScore(long score) =>
        Call(Settings.FailScorePost, "score post", () => player.PostScore(score));

    /// <summary>The player's best score, 0 when there is none.</summary>
    public ServiceResult<long> LoadScore() =>
        Call(Settings.FailScoreLoad, "score load", player.LoadScore);

    public ServiceResult<IReadOnlyList<LeaderboardRow>> LoadTopScores(int count) =>
        Call(Settings.FailScoreLoad, "leaderboard load", () => player.TopScores(count));

    public ServiceResult<AchievementState> ReportAchievementProgress(string achievementId, double progress) =>
        Call(false, "achievement report", () => player.ReportProgress(achievementId, progress));

    public ServiceResult<AchievementState> IncrementAchievement(string achievementId, int steps) =>
        Call(false, "achievement increment", () => player.IncrementSteps(achievementId, steps));

    public ServiceResult<IReadOnlyList<AchievementState>> LoadAchievements() =>
        Call(Settings.FailAchievementsLoad, "achievements load", player.LoadAchievements);

    public void Dispose() => storage.Dispose();

    private ServiceResult<T> Call<T>(bool failing, string what, Func<T> operation)
    {
        if (Settings.SignedOut) return ServiceResult<T>.Of(ServiceStatus.NotSignedIn);
        if (failing) return ServiceResult<T>.Of(ServiceStatus.Failed);
        try
        {
            return ServiceResult<T>.Success(operation());
        }
        catch (ServicesRequestException e)
        {
            log.Warning($"game services: {what} refused: {e.Message}");
            return ServiceResult<T>.Of(ServiceStatus.Rejected);
        }
        // A storage reports its database's failures as ServicesStorageException, PostgreSQL's included; naming
        // an ADO.NET exception here would load System.Data.Common into the game for nothing.
        catch (Exception e) when (e is ServicesStorageException or IOException or InvalidOperationException)
        {
            log.Error($"game services: {what} failed: {e.Message}");
            return ServiceResult<T>.Of(ServiceStatus.Failed);
        }
    }
}
