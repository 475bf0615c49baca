namespace KnifeWheel.Game.Platform;

/// <summary>One row of the leaderboard view; rank 0 is a player's own score outside the listed top.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerName, long Score, bool IsPlayer);

/// <summary>
/// Where a game-services platform without views of its own shows the leaderboard and the achievements:
/// the game draws them in its window. Called on the main thread.
/// </summary>
public interface IGameServicesViews
{
    /// <summary>Shows the leaderboard's rows, best first.</summary>
    void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> rows);

    /// <summary>Shows the player's achievements.</summary>
    void ShowAchievements(IReadOnlyList<AchievementState> achievements);
}
