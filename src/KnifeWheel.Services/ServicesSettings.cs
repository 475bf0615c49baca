namespace KnifeWheel.Services;

/// <summary>
/// Switches for playing offline or testing the game's failure paths: a signed-out player, and a
/// failure of each operation on its own.
/// </summary>
public sealed record ServicesSettings
{
    /// <summary>Every operation answers "not signed in".</summary>
    public bool SignedOut { get; init; }

    public bool FailOpen { get; init; }

    public bool FailRead { get; init; }

    public bool FailCommit { get; init; }

    public bool FailScorePost { get; init; }

    public bool FailScoreLoad { get; init; }

    public bool FailAchievementsLoad { get; init; }

    /// <summary>Signed in, nothing failing.</summary>
    public static ServicesSettings Online { get; } = new();
}
