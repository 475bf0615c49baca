/*
 * Checks the content of the committed level tables: that they equal the generator's output and the
 * shipped copies, cover the levels without holes, stay within playable limits and never get easier
 * by the chosen measures. The records come from the loader through shared cached lists, so the
 * tests must not change them. Normal records hold ranges, which LargestDraw and MostPieces reduce
 * to their worst case, while boss records hold fixed piece and knife counts that are compared
 * directly.
 */
using KnifeWheel.Game.Core;
using KnifeWheel.Tooling;

namespace KnifeWheel.Game.Tests.Core;

// Rules the committed tables must keep so that every reachable level can be built and played.
public class LevelTablesTests
{
    private static readonly List<NormalLevelConfiguration> Normal = LevelTableFiles.Normal;
    private static readonly List<BossLevelConfiguration> Boss = LevelTableFiles.Boss;

    /// <summary>
    /// The maximum is exclusive unless the bounds are equal: 1 to 3 gives at most 2, while 10 to 10
    /// gives 10.
    /// </summary>
    private static int LargestDraw(int min, int max) => max > min ? max - 1 : min;

    /// <summary>
    /// Assumes that all three kinds of piece appear together at their largest, whatever their
    /// frequencies, so it bounds every possible draw.
    /// </summary>
    private static int MostPieces(NormalLevelConfiguration r) =>
        LargestDraw(r.MinCoinAmount, r.MaxCoinAmount) + LargestDraw(r.MinStaticKnifeAmount, r.MaxStaticKnifeAmount)
        + LargestDraw(r.MinObstacleAmount, r.MaxObstacleAmount);

    [Fact]
    public void Committed_files_are_the_generator_output()
    {
        // Compares the whole text, so even a change of spacing in the generator requires the
        // committed files to be written again.
        Assert.Equal(LevelTableGenerator.NormalTableJson(), File.ReadAllText(LevelTableFiles.NormalPath));
        Assert.Equal(LevelTableGenerator.BossTableJson(), File.ReadAllText(LevelTableFiles.BossPath));
    }

    [Fact]
    public void Tables_are_shipped_next_to_the_game()
    {
        // Compares the copy in the loader's default folder with the repository source, which
        // catches a missing or stale copy.
        foreach (var name in new[] { LevelTableLoader.NormalFileName, LevelTableLoader.BossFileName })
            Assert.Equal(File.ReadAllText(Path.Combine(LevelTableFiles.Folder, name)),
                File.ReadAllText(Path.Combine(LevelTableLoader.DefaultFolder, name)));
    }

    [Fact]
    public void Normal_ranges_are_sorted_contiguous_and_cover_every_level_from_1()
    {
        Assert.Equal(1, Normal[0].MinLevel);
        for (int i = 0; i < Normal.Count; i++)
        {
            // Strict, because equal bounds would make a range that serves no level. With each
            // start equal to the previous end, the ranges then join up from 1 to int.MaxValue.
            Assert.True(Normal[i].MinLevel < Normal[i].MaxLevel, $"record {i}");
            if (i > 0) Assert.Equal(Normal[i - 1].MaxLevel, Normal[i].MinLevel);
        }
        Assert.Equal(int.MaxValue, Normal[^1].MaxLevel);
    }

    [Fact]
    public void First_levels_have_no_preplaced_knives_and_no_obstacles()
    {
        // Found through the search, so the test examines the record the game logic would serve for
        // level 1.
        var first = Normal[LevelSearch.FindNormalRecord(Normal, 1)];
        Assert.Equal(0f, first.StaticKnifeFrequency);
        Assert.Equal(0f, first.ObstacleFrequency);
        // Even a draw of exactly 0 (which fires a frequency of 0) yields no piece.
        Assert.Equal(0, LargestDraw(first.MinStaticKnifeAmount, first.MaxStaticKnifeAmount));
        Assert.Equal(0, LargestDraw(first.MinObstacleAmount, first.MaxObstacleAmount));
        // The largest draw alone doesn't settle this: bounds of -1 and 1 would also give 0, so the
        // minimum is checked as well.
        Assert.Equal(0, first.MinStaticKnifeAmount);
        Assert.Equal(0, first.MinObstacleAmount);
    }

    [Fact]
    public void Every_normal_record_is_playable()
    {
        for (int i = 0; i < Normal.Count; i++)
        {
            var r = Normal[i];
            string at = $"normal record {i}";
            Assert.True(r.MinKnifeAmount >= 5 && LargestDraw(r.MinKnifeAmount, r.MaxKnifeAmount) <= 12, at + " knives");
            // Equal bounds are allowed here, unlike for the level range, because they stand for a
            // fixed value.
            foreach (var (min, max) in new[]
            {
                (r.MinKnifeAmount, r.MaxKnifeAmount), (r.MinTargetRotatingSpeed, r.MaxTargetRotatingSpeed),
                (r.MinTargetRotatingAmount, r.MaxTargetRotatingAmount), (r.MinCoinAmount, r.MaxCoinAmount),
                (r.MinStaticKnifeAmount, r.MaxStaticKnifeAmount), (r.MinObstacleAmount, r.MaxObstacleAmount),
            })
                Assert.True(min <= max, at + $" bounds {min}/{max}");
            foreach (var f in new[] { r.CoinFrequency, r.StaticKnifeFrequency, r.ObstacleFrequency })
                Assert.InRange(f, 0f, 1f);
            Assert.True(MostPieces(r) <= 16, at + " pieces");
            Assert.NotNull(r.LerpTypes);
            Assert.NotEmpty(r.LerpTypes!);
            // Repeated curves are refused; they would also inflate the curve count that the
            // difficulty test measures by length.
            Assert.Equal(r.LerpTypes!.Length, r.LerpTypes.Distinct().Count());
            // Segment time is angle / speed rounded down: the smallest angle must beat the fastest speed.
            Assert.True(r.MinTargetRotatingSpeed >= 1 && r.MinTargetRotatingAmount >= r.MaxTargetRotatingSpeed - 1, at + " segments");
        }
    }

    [Fact]
    public void Normal_difficulty_rises_with_the_level()
    {
        // Each measure reduces a record to one number. Adding both bounds lets either one raise
        // it; for pieces, a frequency of 0.35 with a largest draw of 2 gives 35 + 2 = 37.
        var measures = new (string Name, Func<NormalLevelConfiguration, double> Of)[]
        {
            ("knives", r => r.MinKnifeAmount + r.MaxKnifeAmount),
            ("speed", r => r.MinTargetRotatingSpeed + r.MaxTargetRotatingSpeed),
            ("angle", r => r.MinTargetRotatingAmount + r.MaxTargetRotatingAmount),
            ("curves", r => r.LerpTypes!.Length),
            ("coins", r => r.CoinFrequency * 100 + LargestDraw(r.MinCoinAmount, r.MaxCoinAmount)),
            ("knives placed", r => r.StaticKnifeFrequency * 100 + LargestDraw(r.MinStaticKnifeAmount, r.MaxStaticKnifeAmount)),
            ("obstacles", r => r.ObstacleFrequency * 100 + LargestDraw(r.MinObstacleAmount, r.MaxObstacleAmount)),
        };
        foreach (var (name, of) in measures)
        {
            for (int i = 1; i < Normal.Count; i++)
                Assert.True(of(Normal[i]) >= of(Normal[i - 1]), $"{name} falls at record {i}");
            // Neighbouring records may be equal, so this rules out a measure that stays flat
            // through the whole table.
            Assert.True(of(Normal[^1]) > of(Normal[0]), $"{name} never rises");
        }
        Assert.True(LargestDraw(Normal[^1].MinKnifeAmount, Normal[^1].MaxKnifeAmount) >= 11);
        Assert.Equal(16, Normal[^1].LerpTypes!.Length);
    }

    [Fact]
    public void Backgrounds_are_named_by_level_range()
    {
        foreach (var r in Normal)
        {
            string name = r.BackgroundSprite!.Name;
            Assert.Equal(LevelTableGenerator.BackgroundName(r.MinLevel), name);
            // Checks the last level of the range too: for 5 to 20 that is 19, so a record can't
            // start under one background and end under another. The last record is skipped because
            // it has no real final level.
            if (r.MaxLevel != int.MaxValue) Assert.Equal(name, LevelTableGenerator.BackgroundName(r.MaxLevel - 1));
        }
        foreach (var r in Boss) Assert.Equal(LevelTableGenerator.BackgroundName(r.TargetNormalLevel), r.BackgroundSprite!.Name);

        // Both lists are sorted as strings, so "background_10" comes before "background_2" in each
        // and the order still agrees. A background that no record uses fails as surely as an
        // unexpected name.
        var used = Normal.Select(r => r.BackgroundSprite!.Name).Concat(Boss.Select(r => r.BackgroundSprite!.Name)).Distinct().Order().ToArray();
        var expected = Enumerable.Range(1, LevelTableGenerator.BackgroundCount).Select(n => $"background_{n}").Order().ToArray();
        Assert.Equal(expected, used);
    }

    [Fact]
    public void Boss_table_holds_one_record_per_multiple_of_5_up_to_10000()
    {
        Assert.Equal(2000, Boss.Count);
        // Index 0 holds level 5 and index 1999 holds level 10000; the texture formulas and the
        // boss search tests count on this spacing.
        for (int i = 0; i < Boss.Count; i++) Assert.Equal(5 * (i + 1), Boss[i].TargetNormalLevel);
        Assert.Equal(10000, Boss[^1].TargetNormalLevel);
    }

    [Fact]
    public void Boss_picture_name_and_explosion_texture_agree()
    {
        for (int i = 0; i < Boss.Count; i++)
        {
            var r = Boss[i];
            // The texture links three things that must agree: the level formula, the index formula
            // and the design that supplies the sprite and name.
            int texture = LevelSearch.BossTextureIndex(r.TargetNormalLevel);
            // The same record drawn past the table gets the same texture.
            Assert.Equal(texture, LevelSearch.PastTableBossTextureIndex(i));
            var design = BossDesigns.Get(texture);
            Assert.Equal(design.SpriteName, r.BossSprite!.Name);
            Assert.Equal(design.Name, r.BossName);
        }
        Assert.Equal(20, Boss.Select(r => r.BossName).Distinct().Count());
    }

    [Fact]
    public void Every_boss_record_is_playable_and_difficulty_rises()
    {
        for (int i = 0; i < Boss.Count; i++)
        {
            var r = Boss[i];
            string at = $"boss record {i}";
            Assert.InRange(r.KnifeAmount, 7, 14);
            Assert.True(r.CoinAmount >= 0 && r.StaticKnifeAmount >= 0 && r.ObstacleAmount >= 0, at);
            // Same limit of 16 pieces as for normal records, but on plain sums, since boss counts
            // are not drawn from a range.
            Assert.True(r.CoinAmount + r.StaticKnifeAmount + r.ObstacleAmount <= 16, at + " pieces");
            Assert.True(r.MinRotatingSpeed >= 1 && r.MinRotatingSpeed <= r.MaxRotatingSpeed, at + " speed");
            // Keeps the rounded-down segment time at 1 or more: with a maximum speed of 61, the
            // fastest draw is 60, so an angle of 60 still gives 60 / 60 = 1.
            Assert.True(r.MinRotatingAmount <= r.MaxRotatingAmount && r.MinRotatingAmount >= r.MaxRotatingSpeed - 1, at + " angle");
            Assert.NotEmpty(r.LerpTypes!);
            // The first record has no predecessor to compare with.
            if (i == 0) continue;
            var p = Boss[i - 1];
            Assert.True(r.KnifeAmount >= p.KnifeAmount, at + " knives fall");
            Assert.True(r.MinRotatingSpeed >= p.MinRotatingSpeed && r.MaxRotatingSpeed >= p.MaxRotatingSpeed, at + " speed falls");
            Assert.True(r.MaxRotatingAmount >= p.MaxRotatingAmount, at + " angle falls");
            Assert.True(r.LerpTypes!.Length >= p.LerpTypes!.Length, at + " curves fall");
            // Compares the total, so one kind of piece may drop when the others make up for it.
            Assert.True(r.CoinAmount + r.StaticKnifeAmount + r.ObstacleAmount >= p.CoinAmount + p.StaticKnifeAmount + p.ObstacleAmount, at + " pieces fall");
        }
        Assert.True(Boss[^1].KnifeAmount > Boss[0].KnifeAmount);
        // Leaves coins out, so extra coins alone can't pass for a harder boss.
        Assert.True(Boss[^1].StaticKnifeAmount + Boss[^1].ObstacleAmount > Boss[0].StaticKnifeAmount + Boss[0].ObstacleAmount);
    }

    [Fact]
    public void Boss_designs_are_twenty_short_distinct_names()
    {
        Assert.Equal(20, BossDesigns.All.Count);
        for (int i = 0; i < 20; i++)
        {
            var design = BossDesigns.All[i];
            // The list is zero-based but design numbers start at 1, matching the texture numbers 1
            // to 20.
            Assert.Equal(i + 1, design.Index);
            Assert.Equal($"boss_{i + 1}", design.SpriteName);
            Assert.InRange(design.Name.Length, 2, 4);
            // Limits names to the CJK Unified Ideographs block. Each of those characters is a
            // single char, so the length check above counts real characters.
            Assert.All(design.Name, c => Assert.InRange(c, '\u4e00', '\u9fff'));
        }
        Assert.Equal(20, BossDesigns.All.Select(d => d.Name).Distinct().Count());
        // 0 and 21 lie just outside the valid numbers; a zero-based lookup would wrongly accept 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => BossDesigns.Get(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BossDesigns.Get(21));
    }
}
