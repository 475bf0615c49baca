namespace KnifeWheel.Services;

/// <summary>The version stored after a commit, and whether the commit's bytes are the ones stored.</summary>
public readonly record struct CommitResult(long Version, bool Stored);
