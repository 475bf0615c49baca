using System.Globalization;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services;

/// <summary>
/// The game-services rules for one player over a storage: saved games with versions and the two
/// conflict policies, the player's best score, and achievements. Refused requests throw a
/// <see cref="ServicesRequestException"/>; storage failures come through as they are.
/// </summary>
public sealed class PlayerServices
{
    // A commit only retries when another commit lands between its version check and its write.
    private const int MaxCommitAttempts = 32;

    private readonly IServicesStorage storage;
    private readonly ServicesConfiguration configuration;
    private readonly IServicesLog log;

    public PlayerServices(IServicesStorage storage, ServicesConfiguration configuration, IServicesLog log, long playerId)
    {
        this.storage = storage;
        this.configuration = configuration;
        this.log = log;
        PlayerId = playerId;
    }

    public long PlayerId { get; }

    /// <summary>The saved game's bytes and version now; one never written is empty at version 0.</summary>
    public SavedGame Open(string name, ConflictPolicy policy)
    {
        CheckSavedGameName(name);
        SavedGameRecord record = storage.ReadSavedGame(PlayerId, name);
        return new SavedGame(name, record.Data, record.Version, policy);
    }

    /// <summary>
    /// Stores the bytes over the version the open saw. If a later version is stored already, keep-unmerged
    /// stores these bytes as a newer version still, and keep-base keeps the stored version and drops them.
    /// A base newer than the stored version (a database restored from a backup) is no conflict.
    /// </summary>
    public CommitResult Commit(string name, byte[] data, long baseVersion, ConflictPolicy policy)
    {
        CheckSavedGameName(name);
        if (baseVersion < 0) throw new ServicesRequestException(ServicesRequestError.BadValue, "a base version is never negative");
        if (data.Length > configuration.MaxSavedGameBytes)
        {
            throw new ServicesRequestException(ServicesRequestError.TooLarge,
                $"saved game \"{name}\" has {data.Length} bytes, more than the {configuration.MaxSavedGameBytes} allowed");
        }
        // Keep-unmerged stores whatever came in between, so it needs no look first: with many writers at
        // once, a look-then-write could lose every race.
        if (policy == ConflictPolicy.KeepUnmerged) return new CommitResult(storage.WriteSavedGameAsNewest(PlayerId, name, data), Stored: true);
        for (int attempt = 0; attempt < MaxCommitAttempts; attempt++)
        {
            long stored = storage.ReadSavedGame(PlayerId, name).Version;
            if (baseVersion < stored)
            {
                log.Info($"saved game \"{name}\": commit over version {baseVersion} dropped, stored version {stored} kept");
                return new CommitResult(stored, Stored: false);
            }
            long? written = storage.TryWriteSavedGame(PlayerId, name, data, stored);
            if (written is long version) return new CommitResult(version, Stored: true);
            // Another commit landed in between: look again, now as a conflict.
        }
        throw new ServicesStorageException($"saved game \"{name}\" kept changing under {MaxCommitAttempts} commit attempts");
    }

    /// <summary>Posts a score; returns the player's best, which this score may now be.</summary>
    public long PostScore(long score)
    {
        if (score < 0) throw new ServicesRequestException(ServicesRequestError.BadValue, "a score is never negative");
        return storage.PostScore(PlayerId, configuration.LeaderboardId, score);
    }

    /// <summary>The player's best score; 0 when the player has none.</summary>
    public long LoadScore() => storage.LoadScore(PlayerId, configuration.LeaderboardId) ?? 0;

    /// <summary>The best <paramref name="count"/> scores, 1 to the configured maximum.</summary>
    public IReadOnlyList<LeaderboardRow> TopScores(int count)
    {
        if (count < 1 || count > configuration.MaxTopRows)
        {
            throw new ServicesRequestException(ServicesRequestError.BadValue,
                $"a leaderboard listing has 1 to {configuration.MaxTopRows} rows");
        }
        return storage.TopScores(configuration.LeaderboardId, count)
            .Select((row, index) => new LeaderboardRow(index + 1, row.PlayerName, row.Score))
            .ToArray();
    }

    /// <summary>Reports progress in percent (0 to 100; 100 unlocks). Progress never goes back.</summary>
    public AchievementState ReportProgress(string achievementId, double progress)
    {
        CheckAchievement(achievementId);
        if (!double.IsFinite(progress) || progress < 0 || progress > 100)
            throw new ServicesRequestException(ServicesRequestError.BadValue, "achievement progress is a percentage from 0 to 100");
        return State(storage.RaiseAchievementProgress(PlayerId, achievementId, progress));
    }

    /// <summary>Adds steps (1 or more); the configured number of steps unlocks.</summary>
    public AchievementState IncrementSteps(string achievementId, int steps)
    {
        CheckAchievement(achievementId);
        if (steps < 1) throw new ServicesRequestException(ServicesRequestError.BadValue, "an increment is at least one step");
        return State(storage.AddAchievementSteps(PlayerId, achievementId, steps));
    }

    /// <summary>Every configured achievement, in configuration order, with this player's state.</summary>
    public IReadOnlyList<AchievementState> LoadAchievements()
    {
        var stored = storage.LoadAchievements(PlayerId).ToDictionary(record => record.Id, StringComparer.Ordinal);
        return configuration.AchievementIds
            .Select(id => stored.TryGetValue(id, out AchievementRecord? record) ? State(record) : new AchievementState(id, 0, 0, false))
            .ToArray();
    }

    private AchievementState State(AchievementRecord record)
    {
        double fromSteps = Math.Min(100.0, record.Steps * 100.0 / configuration.AchievementSteps);
        double progress = Math.Max(record.Progress, fromSteps);
        return new AchievementState(record.Id, progress, record.Steps, progress >= 100.0);
    }

    private void CheckAchievement(string achievementId)
    {
        if (!configuration.IsAchievement(achievementId))
        {
            throw new ServicesRequestException(ServicesRequestError.UnknownName,
                string.Create(CultureInfo.InvariantCulture, $"\"{achievementId}\" is not one of the {configuration.AchievementIds.Count} achievements"));
        }
    }

    private static void CheckSavedGameName(string name)
    {
        if (!NameRules.IsIdentifier(name))
            throw new ServicesRequestException(ServicesRequestError.BadValue, "a saved-game name is 1 to 64 of A-Z a-z 0-9 _ . -");
    }
}
