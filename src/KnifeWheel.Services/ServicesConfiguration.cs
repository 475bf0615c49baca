namespace KnifeWheel.Services;

/// <summary>What the caller's game defines: its leaderboard, its achievements and the payload limit.</summary>
public sealed class ServicesConfiguration
{
    private readonly HashSet<string> achievementSet;

    public ServicesConfiguration(string leaderboardId, IEnumerable<string> achievementIds, int achievementSteps = 100,
        int maxSavedGameBytes = 64 * 1024)
    {
        if (!NameRules.IsIdentifier(leaderboardId))
            throw new ArgumentException($"leaderboard id \"{leaderboardId}\" is not a valid identifier", nameof(leaderboardId));
        string[] ids = achievementIds.ToArray();
        foreach (string id in ids)
        {
            if (!NameRules.IsIdentifier(id))
                throw new ArgumentException($"achievement id \"{id}\" is not a valid identifier", nameof(achievementIds));
        }
        achievementSet = new HashSet<string>(ids, StringComparer.Ordinal);
        if (achievementSet.Count != ids.Length) throw new ArgumentException("achievement ids repeat", nameof(achievementIds));
        ArgumentOutOfRangeException.ThrowIfLessThan(achievementSteps, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSavedGameBytes, 1);
        LeaderboardId = leaderboardId;
        AchievementIds = ids;
        AchievementSteps = achievementSteps;
        MaxSavedGameBytes = maxSavedGameBytes;
    }

    public string LeaderboardId { get; }

    /// <summary>Every achievement, in the order listings return them.</summary>
    public IReadOnlyList<string> AchievementIds { get; }

    /// <summary>Steps that complete an achievement reached by increments.</summary>
    public int AchievementSteps { get; }

    /// <summary>Largest saved-game payload, in bytes.</summary>
    public int MaxSavedGameBytes { get; }

    /// <summary>Most rows a leaderboard listing returns.</summary>
    public int MaxTopRows { get; } = 100;

    public bool IsAchievement(string id) => achievementSet.Contains(id);
}
