/*
 * Tests how a level number is turned into a table record and a boss texture. IsBossLevel picks the
 * table, then a search returns a record index, or -1 when no record fits. The tests run against
 * the committed tables and against small boss fixtures, whose probe callback records each
 * comparison so that the exact path of the binary search can be asserted. The committed lists are
 * cached and shared with other test classes, so tests must only read them.
 */
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public class LevelSearchTests
{
    private static readonly List<NormalLevelConfiguration> Normal = LevelTableFiles.Normal;
    private static readonly List<BossLevelConfiguration> Boss = LevelTableFiles.Boss;

    /// <summary>
    /// Sets just the target level, which is what the search compares; the other fields keep their
    /// defaults.
    /// </summary>
    private static List<BossLevelConfiguration> BossFixture(params int[] levels) =>
        levels.Select(l => new BossLevelConfiguration { TargetNormalLevel = l }).ToList();

    /// <summary>
    /// Positive multiples of 5 are boss levels, while 0 and -5 are not. A positive testing level
    /// turns ordinary levels such as 7 into boss levels, and a negative one has no effect.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(6, 0, false)]
    [InlineData(10, 0, true)]
    [InlineData(15, 0, true)]
    [InlineData(99, 0, false)]
    [InlineData(100, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(-5, 0, false)]
    [InlineData(7, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(7, -3, false)]
    public void Level_kind(int level, int testingBossLevel, bool boss) =>
        Assert.Equal(boss, LevelSearch.IsBossLevel(level, testingBossLevel));

    // Record served per level on the committed tables: normal index for normal levels, boss index for boss levels.
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 0)]
    [InlineData(3, false, 0)]
    [InlineData(4, false, 0)]
    [InlineData(5, true, 0)]
    [InlineData(6, false, 1)]
    [InlineData(9, false, 1)]
    [InlineData(10, true, 1)]
    [InlineData(11, false, 2)]
    [InlineData(15, true, 2)]
    [InlineData(100, true, 19)]
    [InlineData(101, false, 15)]
    [InlineData(105, true, 20)]
    [InlineData(9999, false, 24)]
    [InlineData(10000, true, 1999)]
    public void Record_chosen_for_a_level(int level, bool boss, int index)
    {
        // The kind is asserted first because it decides which table the index refers to.
        Assert.Equal(boss, LevelSearch.IsBossLevel(level, 0));
        if (boss)
        {
            Assert.False(LevelSearch.IsPastBossTable(Boss, level));
            Assert.Equal(index, LevelSearch.FindBossRecord(Boss, level, 0, _ => { }));
            Assert.Equal(level, Boss[index].TargetNormalLevel);
        }
        else
        {
            Assert.Equal(index, LevelSearch.FindNormalRecord(Normal, level));
            Assert.InRange(level, Normal[index].MinLevel, Normal[index].MaxLevel - 1);
        }
    }

    [Fact]
    public void A_range_maximum_is_served_by_the_next_record()
    {
        for (int i = 0; i < Normal.Count; i++)
        {
            var r = Normal[i];
            Assert.Equal(i, LevelSearch.FindNormalRecord(Normal, r.MinLevel));
            Assert.Equal(i, LevelSearch.FindNormalRecord(Normal, r.MaxLevel - 1));
            // The maximum is exclusive: if one record ends at 5 and the next starts at 5, level 5
            // belongs to the next.
            if (i + 1 < Normal.Count) Assert.Equal(i + 1, LevelSearch.FindNormalRecord(Normal, r.MaxLevel));
        }
    }

    [Fact]
    public void Every_level_has_a_normal_record_and_nothing_outside_the_table_does()
    {
        for (int level = 1; level <= 20000; level++)
            Assert.NotEqual(-1, LevelSearch.FindNormalRecord(Normal, level));
        // The last record ends at int.MaxValue, itself excluded, so int.MaxValue - 1 is the
        // highest level served.
        Assert.Equal(Normal.Count - 1, LevelSearch.FindNormalRecord(Normal, int.MaxValue - 1));
        Assert.Equal(-1, LevelSearch.FindNormalRecord(Normal, int.MaxValue));
        Assert.Equal(-1, LevelSearch.FindNormalRecord(Normal, 0));
        Assert.Equal(-1, LevelSearch.FindNormalRecord(new List<NormalLevelConfiguration>(), 1));
    }

    [Fact]
    public void Boss_search_reports_each_probe_as_level_four_spaces_target()
    {
        var table = BossFixture(5, 10, 15, 20, 25, 30, 35, 40, 45, 50);
        var probes = new List<string>();
        Assert.Equal(6, LevelSearch.FindBossRecord(table, 35, 0, probes.Add));
        // lo 0, hi 10 -> mid 5 (30); lo 6 -> mid 8 (45); hi 7 -> mid 6 (35).
        Assert.Equal(new[] { "35    30", "35    45", "35    35" }, probes);

        probes.Clear();
        // The lower half is searched here: hi 10 gives mid 5 (30), hi 4 gives mid 2 (15), hi 1
        // gives mid 0 (5).
        Assert.Equal(0, LevelSearch.FindBossRecord(table, 5, 0, probes.Add));
        Assert.Equal(new[] { "5    30", "5    15", "5    5" }, probes);
    }

    [Fact]
    public void Boss_search_accepts_the_testing_boss_level_and_reports_a_hole()
    {
        var table = BossFixture(5, 10, 15, 20, 25, 30, 35, 40, 45, 50);
        var probes = new List<string>();
        // The first probe, index 5, holds 30. That equals the testing boss level, so the search
        // stops there although the level is 7.
        Assert.Equal(5, LevelSearch.FindBossRecord(table, 7, 30, probes.Add));
        Assert.Equal(new[] { "7    30" }, probes);

        // Level 7 is nobody's record: the search runs dry.
        probes.Clear();
        Assert.Equal(-1, LevelSearch.FindBossRecord(table, 7, 1, probes.Add));
        Assert.Equal(new[] { "7    30", "7    15", "7    5", "7    10" }, probes);

        // Level 15 has no record between 10 and 20, so the search must answer -1 and not a
        // neighbour.
        var holed = BossFixture(5, 10, 20, 25);
        Assert.Equal(-1, LevelSearch.FindBossRecord(holed, 15, 0, _ => { }));
    }

    [Fact]
    public void Boss_search_on_the_committed_table_stays_short_and_ends_on_the_level()
    {
        for (int level = 5; level <= 10000; level += 5)
        {
            var probes = new List<string>();
            int index = LevelSearch.FindBossRecord(Boss, level, 0, probes.Add);
            // Targets run 5, 10, 15 and so on, so level 35 sits at index 35 / 5 - 1 = 6.
            Assert.Equal(level / 5 - 1, index);
            // Halving 2000 records takes about 11 probes, as 2^11 = 2048; a linear scan would
            // break this limit.
            Assert.InRange(probes.Count, 1, 12);
            Assert.Equal($"{level}    {level}", probes[^1]);
        }
    }

    [Fact]
    public void Levels_past_the_boss_table_are_recognised_and_never_probed()
    {
        Assert.False(LevelSearch.IsPastBossTable(Boss, 10000));
        Assert.True(LevelSearch.IsPastBossTable(Boss, 10005));
        Assert.True(LevelSearch.IsPastBossTable(Boss, int.MaxValue));

        var probes = new List<string>();
        Assert.Equal(-1, LevelSearch.FindBossRecord(Boss, 10005, 0, probes.Add));
        Assert.Equal(-1, LevelSearch.FindBossRecord(new List<BossLevelConfiguration>(), 5, 0, probes.Add));
        // The list is not cleared between the two calls, so this covers both the level past the
        // end and the empty table.
        Assert.Empty(probes);
        Assert.True(LevelSearch.IsPastBossTable(new List<BossLevelConfiguration>(), 5));

        // The past-the-table draw picks indexes 19..1999, all inside the table.
        Assert.Equal(19, LevelSearch.PastTableFirstIndex);
        Assert.Equal(2000, LevelSearch.PastTableEndIndex);
        // The end index is exclusive, so 2000 records are enough for a highest draw of 1999.
        Assert.True(Boss.Count >= LevelSearch.PastTableEndIndex);
    }

    /// <summary>
    /// Twenty textures repeat, one step per boss level: level 100 is the 20th boss and gets 20,
    /// level 105 is the 21st and starts again at 1. Level 3, below the first boss, gets 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(95, 19)]
    [InlineData(100, 20)]
    [InlineData(105, 1)]
    [InlineData(200, 20)]
    [InlineData(10000, 20)]
    [InlineData(3, 1)]
    public void Boss_texture_for_a_level_inside_the_table(int level, int texture) =>
        Assert.Equal(texture, LevelSearch.BossTextureIndex(level));

    /// <summary>
    /// Starts from a zero-based record index and not a level: 1234 % 20 + 1 = 15, and 1999 % 20 + 1
    /// = 20.
    /// </summary>
    [Theory]
    [InlineData(19, 20)]
    [InlineData(20, 1)]
    [InlineData(1234, 15)]
    [InlineData(1999, 20)]
    public void Boss_texture_for_a_record_drawn_past_the_table(int recordIndex, int texture) =>
        Assert.Equal(texture, LevelSearch.PastTableBossTextureIndex(recordIndex));
}
