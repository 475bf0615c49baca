namespace KnifeWheel.Services;

/// <summary>Which names the services accept for saved games, identifiers and accounts.</summary>
public static class NameRules
{
    public const int MaxIdentifierLength = 64;
    public const int MinAccountNameLength = 3;
    public const int MaxAccountNameLength = 32;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>Saved-game names, achievement and leaderboard identifiers: 1 to 64 of A-Z a-z 0-9 _ . -</summary>
    public static bool IsIdentifier(string? name) =>
        name is { Length: > 0 and <= MaxIdentifierLength } && name.All(c => IsWordCharacter(c) || c == '.');

    /// <summary>Account names: 3 to 32 of A-Z a-z 0-9 _ -, compared without case.</summary>
    public static bool IsAccountName(string? name) =>
        name is { Length: >= MinAccountNameLength and <= MaxAccountNameLength } && name.All(IsWordCharacter);

    /// <summary>Passwords of new accounts: 8 to 128 characters.</summary>
    public static bool IsNewPassword(string? password) =>
        password is { Length: >= MinPasswordLength and <= MaxPasswordLength };

    /// <summary>The form under which account names are unique.</summary>
    public static string AccountKey(string name) => name.ToLowerInvariant();

    private static bool IsWordCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-';
}
