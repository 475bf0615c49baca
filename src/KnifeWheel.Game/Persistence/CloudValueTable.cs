using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.UI;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Platform;

namespace KnifeWheel.Game.Persistence;

/// <summary>Where a cloud value's local writes go besides its preference key.</summary>
public enum CloudLocalWrite
{
    /// <summary>The key only.</summary>
    Key,

    /// <summary>The live wallet too (restores and commits, not the local save).</summary>
    Wallet,

    /// <summary>Through the character container, which stores the key and flushes the store.</summary>
    SelectedCharacter,
}

/// <summary>
/// One of the 22 values copied to cloud saves: its family name, its saved game (named as its preference
/// key), its first-time flag, whether it is an integer, what a local read falls back to, the policy of
/// its loading open, where its local writes go, and its mirror in <see cref="CloudVariables"/>.
/// </summary>
public sealed class CloudValueRow
{
    private readonly Func<string> readMirror;
    private readonly Func<int>? readNumber;
    private readonly Func<string, bool> writeMirror;

    private CloudValueRow(string family, string key, string firstTimeFlag, bool isInteger, string localDefault, ConflictPolicy loadPolicy,
        CloudLocalWrite localWrite, Func<string> readMirror, Func<string, bool> writeMirror, Func<int>? readNumber = null)
    {
        this.readNumber = readNumber;
        Family = family;
        Key = key;
        FirstTimeFlag = firstTimeFlag;
        IsInteger = isInteger;
        LocalDefault = localDefault;
        LoadPolicy = loadPolicy;
        LocalWrite = localWrite;
        this.readMirror = readMirror;
        this.writeMirror = writeMirror;
    }

    public static CloudValueRow Integer(string family, string key, string firstTimeFlag, string localDefault, Func<int> get, Action<int> set,
        CloudLocalWrite localWrite = CloudLocalWrite.Key, ConflictPolicy loadPolicy = ConflictPolicy.KeepBase) =>
        new(family, key, firstTimeFlag, true, localDefault, loadPolicy, localWrite,
            () => get().ToString(CultureInfo.InvariantCulture),
            text =>
            {
                if (!StoredNumber.TryParse(text, out int value)) return false;
                set(value);
                return true;
            },
            get);

    public static CloudValueRow Text(string family, string key, string firstTimeFlag, string localDefault, Func<string> get, Action<string> set) =>
        new(family, key, firstTimeFlag, false, localDefault, ConflictPolicy.KeepBase, CloudLocalWrite.Key, get, text =>
        {
            set(text);
            return true;
        });

    /// <summary>The name of its members (<c>LoadCoins</c>, <c>SaveIsClaimedDay3</c>).</summary>
    public string Family { get; }

    /// <summary>The preference key, which is also the saved game's name.</summary>
    public string Key { get; }

    public string FirstTimeFlag { get; }

    /// <summary>Integers are strict decimal text; the day times are text copied unchanged.</summary>
    public bool IsInteger { get; }

    /// <summary>What a local read of the key falls back to; empty where the owner always creates it.</summary>
    public string LocalDefault { get; }

    /// <summary>The conflict policy of the open that loads it; saves always open keep-unmerged.</summary>
    public ConflictPolicy LoadPolicy { get; }

    public CloudLocalWrite LocalWrite { get; }

    /// <summary>The mirror as text.</summary>
    public string MirrorText => readMirror();

    /// <summary>
    /// The mirror as text for a save: an integer's comes from the world's recent number texts, so saving a value
    /// the game has just shown or saved (the coins at each game over) makes no new one.
    /// </summary>
    public string MirrorTextIn(World world) => readNumber != null ? NumberTexts.In(world).Of(readNumber()) : readMirror();

    /// <summary>Sets the mirror from text; false, leaving it, when an integer's text is not strict decimal.</summary>
    public bool TrySetMirror(string text) => writeMirror(text);

    /// <summary>Whether the text is a value of this kind.</summary>
    public bool IsValue(string text) => !IsInteger || StoredNumber.TryParse(text, out _);

    /// <summary>The mirror takes the working copy.</summary>
    public void LoadLocal(IPreferenceStore prefs, Log log)
    {
        string stored = prefs.GetString(Key, LocalDefault);
        // Only a store altered from outside holds such text; the mirror keeps its value until the key is fixed.
        if (!TrySetMirror(stored)) log.Warning($"stored \"{Key}\" is \"{stored}\", not a number; its cloud copy keeps {MirrorText}");
    }

    public override string ToString() => Family;
}

/// <summary>The 22 cloud values in the order the controller loads them.</summary>
public static class CloudValueTable
{
    /// <summary>Longer cloud payloads are no value of ours.</summary>
    public const int MaxPayloadBytes = 64;

    private const int FirstClaimedRow = 4;
    private const int FirstDayTimeRow = FirstClaimedRow + 9;

    public static IReadOnlyList<CloudValueRow> Rows { get; } =
    [
        CloudValueRow.Integer("Coins", PrefKeys.TotalCoins, PrefKeys.IsFirstTimeCoins, PrefKeys.DefaultCoins,
            () => CloudVariables.coins, v => CloudVariables.coins = v, CloudLocalWrite.Wallet),
        CloudValueRow.Integer("SelectedCharacter", PrefKeys.SelectedCharacter, PrefKeys.IsFirstTimeSelectedChar, "",
            () => CloudVariables.selectedChar, v => CloudVariables.selectedChar = v, CloudLocalWrite.SelectedCharacter, ConflictPolicy.KeepUnmerged),
        CloudValueRow.Integer("Music", PrefKeys.Music, PrefKeys.IsFirstTimeMusic, "", () => CloudVariables.music, v => CloudVariables.music = v),
        CloudValueRow.Integer("Sound", PrefKeys.Sound, PrefKeys.IsFirstTimeSound, "", () => CloudVariables.sound, v => CloudVariables.sound = v),
        Claimed(DayItem.DAY_1, () => CloudVariables.isClaimed_Day1, v => CloudVariables.isClaimed_Day1 = v),
        Claimed(DayItem.DAY_2, () => CloudVariables.isClaimed_Day2, v => CloudVariables.isClaimed_Day2 = v),
        Claimed(DayItem.DAY_3, () => CloudVariables.isClaimed_Day3, v => CloudVariables.isClaimed_Day3 = v),
        Claimed(DayItem.DAY_4, () => CloudVariables.isClaimed_Day4, v => CloudVariables.isClaimed_Day4 = v),
        Claimed(DayItem.DAY_5, () => CloudVariables.isClaimed_Day5, v => CloudVariables.isClaimed_Day5 = v),
        Claimed(DayItem.DAY_6, () => CloudVariables.isClaimed_Day6, v => CloudVariables.isClaimed_Day6 = v),
        Claimed(DayItem.DAY_7, () => CloudVariables.isClaimed_Day7, v => CloudVariables.isClaimed_Day7 = v),
        Claimed(DayItem.DAY_8, () => CloudVariables.isClaimed_Day8, v => CloudVariables.isClaimed_Day8 = v),
        Claimed(DayItem.DAY_9, () => CloudVariables.isClaimed_Day9, v => CloudVariables.isClaimed_Day9 = v),
        DayTime(DayItem.DAY_1, () => CloudVariables.DayTime_Day1, v => CloudVariables.DayTime_Day1 = v),
        DayTime(DayItem.DAY_2, () => CloudVariables.DayTime_Day2, v => CloudVariables.DayTime_Day2 = v),
        DayTime(DayItem.DAY_3, () => CloudVariables.DayTime_Day3, v => CloudVariables.DayTime_Day3 = v),
        DayTime(DayItem.DAY_4, () => CloudVariables.DayTime_Day4, v => CloudVariables.DayTime_Day4 = v),
        DayTime(DayItem.DAY_5, () => CloudVariables.DayTime_Day5, v => CloudVariables.DayTime_Day5 = v),
        DayTime(DayItem.DAY_6, () => CloudVariables.DayTime_Day6, v => CloudVariables.DayTime_Day6 = v),
        DayTime(DayItem.DAY_7, () => CloudVariables.DayTime_Day7, v => CloudVariables.DayTime_Day7 = v),
        DayTime(DayItem.DAY_8, () => CloudVariables.DayTime_Day8, v => CloudVariables.DayTime_Day8 = v),
        DayTime(DayItem.DAY_9, () => CloudVariables.DayTime_Day9, v => CloudVariables.DayTime_Day9 = v),
    ];

    public static CloudValueRow Coins => Rows[0];

    public static CloudValueRow SelectedCharacter => Rows[1];

    public static CloudValueRow Music => Rows[2];

    public static CloudValueRow Sound => Rows[3];

    public static CloudValueRow IsClaimed(DayItem day) => Rows[FirstClaimedRow + (int)day];

    public static CloudValueRow DayTime(DayItem day) => Rows[FirstDayTimeRow + (int)day];

    private static CloudValueRow Claimed(DayItem day, Func<int> get, Action<int> set) =>
        CloudValueRow.Integer("IsClaimedDay" + PrefKeys.DayNumber(day), PrefKeys.DayClaimedKey(day), PrefKeys.IsFirstTimeClaimedKey(day),
            PrefKeys.DayNotClaimed, get, set);

    private static CloudValueRow DayTime(DayItem day, Func<string> get, Action<string> set) =>
        CloudValueRow.Text("DayTimeDay" + PrefKeys.DayNumber(day), PrefKeys.DayTimeKey(day), PrefKeys.IsFirstTimeDayTimeKey(day),
            PrefKeys.DayTimeNotSet, get, set);
}
