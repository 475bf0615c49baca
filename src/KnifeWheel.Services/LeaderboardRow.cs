namespace KnifeWheel.Services;

/// <summary>One row of a leaderboard listing; ranks start at 1.</summary>
public sealed record LeaderboardRow(int Rank, string PlayerName, long Score);
