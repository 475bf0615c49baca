namespace KnifeWheel.Services;

/// <summary>A saved game as an open saw it: its bytes, the version they belong to and the policy its commit will use.</summary>
public sealed record SavedGame(string Name, byte[] Data, long Version, ConflictPolicy Policy);
