namespace KnifeWheel.Services.Storage;

/// <summary>
/// Where players, saved games, scores, achievements and sessions live. Every method is safe to call
/// from several threads at once, and every write is atomic: it lands whole or not at all. A failure
/// of the database is a <see cref="ServicesStorageException"/>, whatever the database.
/// </summary>
public interface IServicesStorage : IDisposable
{
    /// <summary>The player of that name, created without a password if missing.</summary>
    long GetOrCreatePlayer(string name);

    /// <summary>Creates an account; null when the name (compared without case) is taken.</summary>
    long? CreateAccount(string name, PasswordRecord password);

    /// <summary>The account of that name (compared without case), or null.</summary>
    AccountRecord? FindAccount(string name);

    void AddSession(byte[] tokenHash, long playerId, DateTimeOffset expiresAt);

    SessionRecord? FindSession(byte[] tokenHash);

    /// <summary>Forgets every session that has expired by that moment.</summary>
    void RemoveExpiredSessions(DateTimeOffset now);

    SavedGameRecord ReadSavedGame(long playerId, string name);

    /// <summary>
    /// Writes the bytes as version <paramref name="expectedVersion"/> + 1 if the stored version is still
    /// <paramref name="expectedVersion"/> (0 for a game never written); returns the new version, or null
    /// when another write came first and nothing was written.
    /// </summary>
    long? TryWriteSavedGame(long playerId, string name, byte[] data, long expectedVersion);

    /// <summary>Writes the bytes as one version past whatever is stored (1 for a game never written), in one step; returns the new version.</summary>
    long WriteSavedGameAsNewest(long playerId, string name, byte[] data);

    /// <summary>Keeps the score if it beats the player's best on that leaderboard; returns the best.</summary>
    long PostScore(long playerId, string leaderboardId, long score);

    /// <summary>The player's best, or null when the player has no score there.</summary>
    long? LoadScore(long playerId, string leaderboardId);

    /// <summary>Best scores first; equal scores in the order they were reached.</summary>
    IReadOnlyList<ScoreRecord> TopScores(string leaderboardId, int count);

    /// <summary>Raises the stored progress to <paramref name="progress"/> if that is higher; returns the record.</summary>
    AchievementRecord RaiseAchievementProgress(long playerId, string achievementId, double progress);

    /// <summary>Adds steps; returns the record.</summary>
    AchievementRecord AddAchievementSteps(long playerId, string achievementId, long steps);

    /// <summary>The achievements the player has any record of.</summary>
    IReadOnlyList<AchievementRecord> LoadAchievements(long playerId);
}
