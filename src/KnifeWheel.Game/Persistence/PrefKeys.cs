using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>How a key's value is held in the preference store; fixed per key.</summary>
public enum PrefKind
{
    Text,
    Integer,
}

/// <summary>
/// One fixed preference key: how it is stored, what a reader uses when it is absent, and what
/// its owner writes when it finds it missing at creation (null when nobody creates it).
/// </summary>
public sealed class PrefKeyInfo
{
    private PrefKeyInfo(string name, PrefKind kind, string? textDefault, int integerDefault, string? createdText, int? createdInteger)
    {
        Name = name;
        Kind = kind;
        TextDefault = textDefault;
        IntegerDefault = integerDefault;
        CreatedText = createdText;
        CreatedInteger = createdInteger;
    }

    public static PrefKeyInfo Text(string name, string readDefault, string? createdAs = null) =>
        new(name, PrefKind.Text, readDefault, 0, createdAs, null);

    public static PrefKeyInfo Integer(string name, int? createdAs = null) =>
        new(name, PrefKind.Integer, null, 0, null, createdAs);

    public string Name { get; }
    public PrefKind Kind { get; }

    /// <summary>What a text reader passes as default; null for integer keys.</summary>
    public string? TextDefault { get; }

    /// <summary>What an absent integer key reads as.</summary>
    public int IntegerDefault { get; }

    /// <summary>Text written by the owner when the key is missing; null when never created.</summary>
    public string? CreatedText { get; }

    /// <summary>Integer written by the owner when the key is missing; null when never created.</summary>
    public int? CreatedInteger { get; }

    public bool IsCreatedWhenMissing => CreatedText != null || CreatedInteger != null;

    /// <summary>Writes the creation value if the key is absent; returns whether it wrote.</summary>
    public bool CreateIfMissing(IPreferenceStore store)
    {
        if (!IsCreatedWhenMissing || store.HasKey(Name)) return false;
        if (Kind == PrefKind.Text) store.SetString(Name, CreatedText!);
        else store.SetInt(Name, CreatedInteger!.Value);
        return true;
    }

    public string ReadText(IPreferenceStore store) => store.GetString(Name, TextDefault ?? "");

    public int ReadInteger(IPreferenceStore store) => store.GetInt(Name, IntegerDefault);

    public override string ToString() => Name;
}

/// <summary>Every fixed key of the preference store, with its kind and default, in one place.</summary>
public static class PrefKeys
{
    public const string NormalLevel = "NORMAL_LEVEL_SAVE_KEY";
    public const string TotalCoins = "TOTAL_COINS_SAVE_KEY";
    public const string SelectedCharacter = "SELECTED_CHARACTER_SAVE_KEY";
    public const string Sound = "SOUND_SAVE_KEY";
    public const string Music = "MUSIC_SAVE_KEY";
    public const string FirstCharacter = CharacterTableLoader.FirstCharacterName;
    public const string FirstLaunch = "FirstLaunch";

    public const string DefaultLevel = "1";
    public const int StartingCoins = 500;
    public const string DefaultCoins = "500";
    public const int InitialSelectedCharacter = 0;
    public const string InitialSelectedCharacterText = "0";
    /// <summary>Mute keys: "0" is on; any other text than "1" also counts as on.</summary>
    public const string MuteOff = "0";
    public const string MuteOn = "1";
    public const string DayClaimed = "1";
    public const string DayNotClaimed = "0";
    /// <summary>A day time that was never set.</summary>
    public const string DayTimeNotSet = "0001:01:01:00:00:00";
    public const string CharacterUnlocked = "1";
    public const string CharacterLocked = "0";

    public const string DayClaimedSuffix = "_CLAIMED";
    public const string DayTimeSuffix = "_TIME";

    // First-time flags: 1 lets the next cloud read replace the local value.
    public const string IsFirstTimeCoins = "IsFirstTimeC";
    public const string IsFirstTimeSelectedChar = "IsFirstTimeSelectedChar";
    public const string IsFirstTimeUnlockedChars = "IsFirstTimeUC";
    public const string IsFirstTimeMusic = "IsFirstTimeMSC";
    public const string IsFirstTimeSound = "IsFirstTimeSND";
    public const string IsFirstTimeClaimedPrefix = "IsFirstTimeICD";
    public const string IsFirstTimeDayTimePrefix = "IsFirstTimeDTD";
    /// <summary>While 1 after sign-in, home shows its loading-data indicator.</summary>
    public const string IsFirstTimeDayTime9 = "IsFirstTimeDTD9";

    public const int FirstTimeFlagCount = 23;

    public static IReadOnlyList<DayItem> Days { get; } = Enum.GetValues<DayItem>();

    public static string DayClaimedKey(DayItem day) => day.ToString() + DayClaimedSuffix;

    public static string DayTimeKey(DayItem day) => day.ToString() + DayTimeSuffix;

    /// <summary>1-based day number, as used in the first-time flag names.</summary>
    public static int DayNumber(DayItem day) => (int)day + 1;

    public static string IsFirstTimeClaimedKey(DayItem day) => IsFirstTimeClaimedPrefix + DayNumber(day);

    public static string IsFirstTimeDayTimeKey(DayItem day) => IsFirstTimeDayTimePrefix + DayNumber(day);

    /// <summary>The 23 first-time flags in the order the cloud controller creates them.</summary>
    public static IReadOnlyList<string> FirstTimeFlags { get; } = BuildFirstTimeFlags();

    /// <summary>
    /// Every fixed key: the five main text keys, the nine claimed and nine time keys, "CHR0",
    /// "FirstLaunch", then the first-time flags in creation order. Character keys other than
    /// "CHR0" are authored with the characters and are not listed.
    /// </summary>
    public static IReadOnlyList<PrefKeyInfo> All { get; } = BuildAll();

    public static PrefKeyInfo Get(string name) =>
        All.FirstOrDefault(k => k.Name == name) ?? throw new KeyNotFoundException(name);

    private static string[] BuildFirstTimeFlags()
    {
        var flags = new List<string>
        {
            IsFirstTimeCoins, IsFirstTimeSelectedChar, IsFirstTimeUnlockedChars, IsFirstTimeMusic, IsFirstTimeSound,
        };
        foreach (var day in Days) flags.Add(IsFirstTimeClaimedKey(day));
        foreach (var day in Days) flags.Add(IsFirstTimeDayTimeKey(day));
        return flags.ToArray();
    }

    private static PrefKeyInfo[] BuildAll()
    {
        var keys = new List<PrefKeyInfo>
        {
            PrefKeyInfo.Text(NormalLevel, DefaultLevel, createdAs: DefaultLevel),
            PrefKeyInfo.Text(TotalCoins, DefaultCoins, createdAs: DefaultCoins),
            // Readers of the selected character use an empty default; its owner always creates it first.
            PrefKeyInfo.Text(SelectedCharacter, "", createdAs: InitialSelectedCharacterText),
            PrefKeyInfo.Text(Sound, MuteOff, createdAs: MuteOff),
            PrefKeyInfo.Text(Music, MuteOff, createdAs: MuteOff),
        };
        foreach (var day in Days) keys.Add(PrefKeyInfo.Text(DayClaimedKey(day), DayNotClaimed));
        foreach (var day in Days) keys.Add(PrefKeyInfo.Text(DayTimeKey(day), DayTimeNotSet));
        // The first character is unlocked by the character manager at its creation.
        keys.Add(PrefKeyInfo.Text(FirstCharacter, CharacterLocked, createdAs: CharacterUnlocked));
        // Only its existence matters; home writes it the first time it opens.
        keys.Add(PrefKeyInfo.Integer(FirstLaunch));
        foreach (var flag in FirstTimeFlags) keys.Add(PrefKeyInfo.Integer(flag, createdAs: 1));
        return keys.ToArray();
    }
}
