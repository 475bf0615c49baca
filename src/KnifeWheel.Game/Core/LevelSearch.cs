using System.Globalization;

namespace KnifeWheel.Game.Core;

/// <summary>
/// The in-game controller's level decisions, kept free of the engine: which kind of level, which
/// record of the authored tables serves it, and which boss texture it shows.
/// </summary>
public static class LevelSearch
{
    /// <summary>First record index the past-the-table draw can pick (inclusive).</summary>
    public const int PastTableFirstIndex = 19;

    /// <summary>End of the past-the-table draw (exclusive); the boss table must hold this many records.</summary>
    public const int PastTableEndIndex = 2000;

    /// <summary>Levels 5, 10, 15, ... are boss levels; a testing boss level makes every level one.</summary>
    public static bool IsBossLevel(int level, int testingBossLevel) =>
        testingBossLevel > 0 || (level > 2 && level % 5 == 0);

    /// <summary>
    /// Halving search for the record with minLevel ≤ level &lt; maxLevel (the maximum is exclusive,
    /// so a range's maxLevel is served by the next record). Returns its index, or -1.
    /// </summary>
    public static int FindNormalRecord(IReadOnlyList<NormalLevelConfiguration> table, int level)
    {
        int lo = 0;
        int hi = table.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var record = table[mid];
            if (record.MinLevel <= level && level < record.MaxLevel) return mid;
            if (level < record.MinLevel) hi = mid - 1;
            else lo = mid + 1;
        }
        return -1;
    }

    /// <summary>
    /// The highest level the normal table covers (its last maximum is exclusive); boss levels past the boss
    /// table draw a record, so this is the last level that can be built. 0 for an empty table.
    /// </summary>
    public static int LastLevel(IReadOnlyList<NormalLevelConfiguration> table) => table.Count == 0 ? 0 : table[^1].MaxLevel - 1;

    /// <summary>
    /// Whether a boss level lies beyond the last record, where a record is drawn at random instead.
    /// An empty table counts as past it, so nothing is ever probed in it.
    /// </summary>
    public static bool IsPastBossTable(IReadOnlyList<BossLevelConfiguration> table, int level) =>
        table.Count == 0 || level > table[^1].TargetNormalLevel;

    /// <summary>
    /// Halving search of the boss table for a record whose targetNormalLevel equals the level or the
    /// testing boss level; each probe is reported as "L    target" for the warning log. Returns the
    /// index, or -1 when none matches. Levels past the table return -1 without probing: callers
    /// check <see cref="IsPastBossTable"/> first.
    /// </summary>
    public static int FindBossRecord(IReadOnlyList<BossLevelConfiguration> table, int level, int testingBossLevel, Action<string> logProbe)
    {
        if (IsPastBossTable(table, level)) return -1;

        // The upper bound starts at the count; with the level inside the table no probe reaches it.
        int lo = 0;
        int hi = table.Count;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int target = table[mid].TargetNormalLevel;
            logProbe(level.ToString(CultureInfo.InvariantCulture) + "    " + target.ToString(CultureInfo.InvariantCulture));
            if (target == testingBossLevel || target == level) return mid;
            if (level < target) hi = mid - 1;
            else lo = mid + 1;
        }
        return -1;
    }

    /// <summary>
    /// 1-based boss texture for a level inside the table: level/5 wrapped into 1..20 (100 gives 20,
    /// 105 gives 1). Below level 5 (only reachable with a testing boss level) there is no such
    /// texture, so the first one is used.
    /// </summary>
    public static int BossTextureIndex(int level)
    {
        int q = level / 5;
        if (q < 1) return 1;
        return (q - 1) % BossDesigns.Count + 1;
    }

    /// <summary>1-based boss texture for a record drawn past the end of the table.</summary>
    public static int PastTableBossTextureIndex(int recordIndex) => BossDesigns.ForRecordIndex(recordIndex);
}
