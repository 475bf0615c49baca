namespace KnifeWheel.Game.Platform;

/// <summary>One row of the leaderboard view; rank 0 is a player's own score outside the listed top.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerName, long Score, bool IsPlayer)
{
    /// <summary>How many of the best scores the leaderboard view lists.</summary>
    public const int ViewRows = 10;

    /// <summary>
    /// Adds the player's own score, without a rank, when the listed top does not hold it, so a player below
    /// the top still finds it; no score yet adds nothing.
    /// </summary>
    public static void AddPlayerBelowTop(List<LeaderboardEntry> rows, string playerName, long? ownScore)
    {
        if (!rows.Exists(r => r.IsPlayer) && ownScore is long own && own > 0) rows.Add(new LeaderboardEntry(0, playerName, own, true));
    }
}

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
