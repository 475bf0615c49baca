namespace KnifeWheel.Services;

/// <summary>One achievement of one player: progress in percent, steps counted, and whether it is done.</summary>
public sealed record AchievementState(string Id, double Progress, long Steps, bool Done);
