namespace KnifeWheel.Services.Storage;

/// <summary>A stored saved game; one never written reads as empty bytes at version 0.</summary>
public sealed record SavedGameRecord(byte[] Data, long Version)
{
    public static SavedGameRecord NeverWritten { get; } = new([], 0);
}

/// <summary>A password as stored: its PBKDF2 hash, the salt and the work factor it was made with.</summary>
public sealed record PasswordRecord(byte[] Hash, byte[] Salt, int Iterations);

/// <summary>A player; local players have no password.</summary>
public sealed record AccountRecord(long Id, string Name, PasswordRecord? Password);

/// <summary>A sign-in session found by its token's hash.</summary>
public sealed record SessionRecord(long PlayerId, DateTimeOffset ExpiresAt);

/// <summary>A player's best score on a leaderboard.</summary>
public sealed record ScoreRecord(string PlayerName, long Score);

/// <summary>What is stored of one achievement: the highest progress reported and the steps added.</summary>
public sealed record AchievementRecord(string Id, double Progress, long Steps);
