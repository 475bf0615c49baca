using System.Text.Json.Serialization;

namespace KnifeWheel.Server;

// Request bodies: every field is optional here so that a missing one is answered with 400, not an exception.
public sealed record CredentialsBody(string? Name, string? Password);

public sealed record SaveCommitBody(byte[]? Data, long? BaseVersion, string? Policy);

public sealed record ScoreBody(long? Score);

public sealed record AchievementBody(double? Progress, int? Steps);

// Answers.
public sealed record TokenAnswer(string Token);

public sealed record SaveAnswer(byte[] Data, long Version);

// Stored is false when keep-base dropped the commit: the version alone cannot tell, as a commit that lost
// the race to another on the same base is answered with the winner's version.
public sealed record CommitAnswer(long Version, bool Stored);

public sealed record ScoreAnswer(long Score);

public sealed record LeaderboardRowAnswer(int Rank, string Name, long Score);

public sealed record TopAnswer(IReadOnlyList<LeaderboardRowAnswer> Rows);

public sealed record AchievementAnswer(string Id, double Progress, long Steps, bool Done);

public sealed record AchievementsAnswer(IReadOnlyList<AchievementAnswer> Achievements);

public sealed record ErrorAnswer(string Error);

/// <summary>The API's JSON, generated at build time: camelCase names, bytes as base64.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(CredentialsBody))]
[JsonSerializable(typeof(SaveCommitBody))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(AchievementBody))]
[JsonSerializable(typeof(TokenAnswer))]
[JsonSerializable(typeof(SaveAnswer))]
[JsonSerializable(typeof(CommitAnswer))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(TopAnswer))]
[JsonSerializable(typeof(AchievementsAnswer))]
[JsonSerializable(typeof(AchievementAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
public sealed partial class ApiJson : JsonSerializerContext;
