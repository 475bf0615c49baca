namespace KnifeWheel.Game.Platform;

/// <summary>How a saved game's open settles two versions: keep the stored one, or store the new commit.</summary>
public enum ConflictPolicy
{
    KeepBase = 0,
    KeepUnmerged = 1,
}

/// <summary>Outcome of a saved-game request.</summary>
public enum SavedGameStatus
{
    Success = 0,
    Failed = 1,
    NotSignedIn = 2,
}

/// <summary>Outcome of a sign-in; its name is what the game writes to its log.</summary>
public enum SignInStatus
{
    Success = 0,
    Canceled = 1,
    InternalError = 2,
}

/// <summary>An opened saved game: its name, the version the open saw and the policy its commit will use.</summary>
public record SavedGameHandle(string Name, long Version, ConflictPolicy Policy);

/// <summary>One achievement of the player.</summary>
public sealed record AchievementState(string Id, bool Completed, double PercentCompleted);

/// <summary>
/// The game-services platform: sign-in, saved games, one leaderboard and achievements. Every callback
/// arrives on the main thread in a later frame.
/// </summary>
public interface IGameServices
{
    /// <summary>Signs in without asking the player.</summary>
    void AuthenticateSilently(Action<SignInStatus> done);

    /// <summary>Signs in, asking the player where the platform needs to.</summary>
    void SignInInteractively(Action<SignInStatus> done);

    /// <summary>Whether a player is signed in now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Opens a saved game by name (the cached copy may be used), settling conflicts by the policy at commit.</summary>
    void OpenSavedGame(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGameHandle?> done);

    /// <summary>Reads the bytes of an opened saved game.</summary>
    void ReadSavedGame(SavedGameHandle game, Action<SavedGameStatus, byte[]> done);

    /// <summary>Writes bytes to an opened saved game, with a description of the change.</summary>
    void CommitSavedGame(SavedGameHandle game, byte[] data, string description, Action<SavedGameStatus> done);

    /// <summary>Reports a score to a leaderboard.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Loads the player's own best score on a leaderboard (0 when none), or null when it cannot be read.</summary>
    void LoadPlayerScore(string leaderboardId, Action<long?> done);

    /// <summary>Reports progress (percent) of an achievement; 100 completes it.</summary>
    void ReportAchievementProgress(string achievementId, double percent, Action<bool> done);

    /// <summary>Adds steps to an incremental achievement.</summary>
    void IncrementAchievement(string achievementId, int steps, Action<bool> done);

    /// <summary>Loads the player's achievements; the list is empty when they cannot be read.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementState>> done);

    /// <summary>Opens the platform's view of the leaderboard.</summary>
    void ShowLeaderboard(string leaderboardId);

    /// <summary>Opens the platform's view of the achievements.</summary>
    void ShowAchievements();
}
