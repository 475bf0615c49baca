namespace KnifeWheel.Services;

/// <summary>What a commit does when another commit reached the saved game after this one's open.</summary>
public enum ConflictPolicy
{
    /// <summary>The late commit is stored anyway, as a new version.</summary>
    KeepUnmerged,

    /// <summary>The stored version stays and the late commit is dropped.</summary>
    KeepBase,
}

/// <summary>The wire names of the conflict policies.</summary>
public static class ConflictPolicyNames
{
    public const string KeepUnmerged = "keep-unmerged";
    public const string KeepBase = "keep-base";

    public static bool TryParse(string? text, out ConflictPolicy policy)
    {
        switch (text)
        {
            case KeepUnmerged:
                policy = ConflictPolicy.KeepUnmerged;
                return true;
            case KeepBase:
                policy = ConflictPolicy.KeepBase;
                return true;
            default:
                policy = default;
                return false;
        }
    }

    public static string ToName(ConflictPolicy policy) =>
        policy == ConflictPolicy.KeepBase ? KeepBase : KeepUnmerged;
}
