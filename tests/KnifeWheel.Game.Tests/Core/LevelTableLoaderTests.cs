/*
 * Checks that LevelTableLoader turns JSON text into level records and rejects bad tables with a
 * LevelTableException that names the file, record and field. Nearly every case starts from a valid
 * table, changes one thing through NormalWith or BossWith, and parses the resulting text. The
 * normal table is a small fixture built here, while the boss table comes from LevelTableGenerator,
 * so boss cases depend on what that generator writes. The malformed cases flow from the two
 * TheoryData methods into a theory each, and both theories hand the caught exception to
 * AssertNames.
 */
using System.Text.Json.Nodes;
using KnifeWheel.Game.Core;
using KnifeWheel.Tooling;

namespace KnifeWheel.Game.Tests.Core;

public class LevelTableLoaderTests
{
    /// <summary>
    /// Only labels: the parse methods receive the JSON as text, and these names must come back in
    /// the exception's File and at the start of its message.
    /// </summary>
    private const string NormalFile = "normal-fixture.json";
    private const string BossFile = "boss-fixture.json";

    /// <summary>
    /// Valid in itself apart from ending at level 5, which NormalFixture overwrites.
    /// Duplicate_field_is_rejected searches this text for "minLevel":1, so keep that spelling and
    /// spacing.
    /// </summary>
    private const string NormalRecord =
        "{\"minLevel\":1,\"maxLevel\":5,\"backgroundSprite\":\"background_1\",\"minKnifeAmount\":5,\"maxKnifeAmount\":7," +
        "\"minTargetRotatingSpeed\":40,\"maxTargetRotatingSpeed\":60,\"minTargetRotatingAmount\":60,\"maxTargetRotatingAmount\":200," +
        "\"lerpTypes\":[\"Liner\",\"EaseOutElastic\"],\"coinFrequency\":0.35,\"minCoinAmount\":1,\"maxCoinAmount\":3," +
        "\"staticKnifeFrequency\":0.2,\"minStaticKnifeAmount\":1,\"maxStaticKnifeAmount\":2," +
        "\"obstacleFrequency\":0,\"minObstacleAmount\":0,\"maxObstacleAmount\":0}";

    // Three valid ranges: [1,5), [5,20), [20,max).
    private static JsonArray NormalFixture()
    {
        var table = new JsonArray();
        // Neighbouring records share a bound, the end of one being the start of the next, so the
        // ranges meet without gap or overlap.
        int[] bounds = { 1, 5, 20, int.MaxValue };
        for (int i = 0; i < 3; i++)
        {
            // Parsed afresh for each record, since a JSON node can have only one parent and a
            // change to one record must not show in the others.
            var record = JsonNode.Parse(NormalRecord)!.AsObject();
            record["minLevel"] = bounds[i];
            record["maxLevel"] = bounds[i + 1];
            table.Add(record);
        }
        return table;
    }

    /// <summary>
    /// Builds a new fixture on every call, so a change made for one case cannot reach another. An
    /// empty change gives the valid table.
    /// </summary>
    private static string NormalWith(Action<JsonArray> change)
    {
        var table = NormalFixture();
        change(table);
        return table.ToJsonString();
    }

    /// <summary>
    /// Reparses the generated table on every call for the same isolation. The cases expect 2000
    /// records, with record i standing for level 5 * (i + 1), so record 8 is level 45.
    /// </summary>
    private static string BossWith(Action<JsonArray> change)
    {
        var table = JsonNode.Parse(LevelTableGenerator.BossTableJson())!.AsArray();
        change(table);
        return table.ToJsonString();
    }

    /// <summary>
    /// Throws if the entry is not an object, so a change that replaces a whole record must assign
    /// to the array directly.
    /// </summary>
    private static JsonObject At(JsonArray table, int index) => table[index]!.AsObject();

    [Fact]
    public void A_valid_normal_fixture_loads_every_field()
    {
        var table = LevelTableLoader.ParseNormalTable(NormalWith(_ => { }), NormalFile, LevelTableFiles.NamedSprite);
        Assert.Equal(3, table.Count);
        // The middle record has bounds 5 and 20, unlike the template's 1 and 5, and both of its
        // neighbours.
        var r = table[1];
        Assert.Equal((5, 20), (r.MinLevel, r.MaxLevel));
        Assert.Equal("background_1", r.BackgroundSprite!.Name);
        Assert.Equal((5, 7, 40, 60, 60, 200), (r.MinKnifeAmount, r.MaxKnifeAmount, r.MinTargetRotatingSpeed, r.MaxTargetRotatingSpeed, r.MinTargetRotatingAmount, r.MaxTargetRotatingAmount));
        Assert.Equal(new[] { LerpType.Liner, LerpType.EaseOutElastic }, r.LerpTypes);
        // Compared without tolerance, so the loader must produce the very float that the literal
        // 0.35f denotes.
        Assert.Equal((0.35f, 1, 3), (r.CoinFrequency, r.MinCoinAmount, r.MaxCoinAmount));
        Assert.Equal((0.2f, 1, 2), (r.StaticKnifeFrequency, r.MinStaticKnifeAmount, r.MaxStaticKnifeAmount));
        Assert.Equal((0f, 0, 0), (r.ObstacleFrequency, r.MinObstacleAmount, r.MaxObstacleAmount));
    }

    [Fact]
    public void Every_record_gets_the_sprites_it_names_and_each_name_is_resolved_once()
    {
        var asked = new List<string>();
        string json = BossWith(t => At(t, 8)["backgroundSprite"] = "background_2");
        var table = LevelTableLoader.ParseBossTable(json, BossFile, name => { asked.Add(name); return LevelTableFiles.NamedSprite(name); });
        // Expected names are read from the same text the loader got, so this also proves that
        // records keep their file order.
        var file = JsonNode.Parse(json)!.AsArray();
        for (int i = 0; i < table.Count; i++)
        {
            Assert.Equal((string?)file[i]!["bossSprite"], table[i].BossSprite!.Name);
            Assert.Equal((string?)file[i]!["backgroundSprite"], table[i].BackgroundSprite!.Name);
        }
        // Boss and background names share this list, so a name asked for twice, from whichever
        // field, makes the counts differ.
        Assert.Equal(asked.Distinct().Count(), asked.Count);
        // NamedSprite creates a new sprite on each call, so the same reference on the last record
        // with this background means that the first result was reused.
        Assert.Same(table[7].BackgroundSprite, table.Last(r => r.BackgroundSprite!.Name == table[7].BackgroundSprite!.Name).BackgroundSprite);
    }

    [Fact]
    public void Sprites_may_be_unresolved()
    {
        // A resolver that finds nothing is not an error. The malformed cases rely on this, passing
        // the same null resolver so that only the planted fault can fail.
        var table = LevelTableLoader.ParseNormalTable(NormalWith(_ => { }), NormalFile, _ => null);
        Assert.Null(table[0].BackgroundSprite);
    }

    /// <summary>
    /// Columns are the case name, the JSON, the expected record index, the expected field and a
    /// fragment of the message. A null record marks a fault of the whole table, and a record with a
    /// null field marks a rule spanning several fields. Upper bounds of unequal amounts are
    /// exclusive: coins 1 to 8, static knives 1 to 7 and obstacles 1 to 6 give at most 7 + 6 + 5 =
    /// 18. Obstacles count although the fixture's obstacleFrequency is 0.
    /// </summary>
    public static TheoryData<string, string, int?, string?, string> MalformedNormal() => new()
    {
        { "not JSON", "[{\"minLevel\":1,", null, null, "not valid JSON" },
        { "not an array", "{\"levels\":[]}", null, null, "array" },
        { "no records", "[]", null, null, "no records" },
        { "record not an object", NormalWith(t => t[1] = 5), 1, null, "object" },
        { "missing field", NormalWith(t => At(t, 2).Remove("maxKnifeAmount")), 2, "maxKnifeAmount", "missing" },
        { "unknown field", NormalWith(t => At(t, 1)["minLevle"] = 5), 1, "minLevle", "unknown" },
        { "text for a number", NormalWith(t => At(t, 0)["minKnifeAmount"] = "5"), 0, "minKnifeAmount", "whole number" },
        { "fraction for a count", NormalWith(t => At(t, 1)["maxCoinAmount"] = 2.5), 1, "maxCoinAmount", "32-bit" },
        { "number beyond int", NormalWith(t => At(t, 2)["maxLevel"] = 3000000000L), 2, "maxLevel", "32-bit" },
        { "no knives", NormalWith(t => At(t, 1)["minKnifeAmount"] = 0), 1, "minKnifeAmount", "outside" },
        { "zero speed", NormalWith(t => At(t, 0)["minTargetRotatingSpeed"] = 0), 0, "minTargetRotatingSpeed", "outside" },
        { "negative coins", NormalWith(t => At(t, 2)["minCoinAmount"] = -1), 2, "minCoinAmount", "outside" },
        { "frequency above 1", NormalWith(t => At(t, 1)["coinFrequency"] = 1.5), 1, "coinFrequency", "outside 0 to 1" },
        { "negative frequency", NormalWith(t => At(t, 0)["obstacleFrequency"] = -0.1), 0, "obstacleFrequency", "outside 0 to 1" },
        { "frequency as text", NormalWith(t => At(t, 0)["staticKnifeFrequency"] = "0.5"), 0, "staticKnifeFrequency", "expected a number" },
        { "min above max", NormalWith(t => At(t, 1)["maxKnifeAmount"] = 4), 1, "maxKnifeAmount", "below" },
        { "empty range", NormalWith(t => { At(t, 1)["maxLevel"] = 5; }), 1, "maxLevel", "above minLevel" },
        { "not starting at 1", NormalWith(t => At(t, 0)["minLevel"] = 2), 0, "minLevel", "level 1" },
        { "gap", NormalWith(t => At(t, 2)["minLevel"] = 21), 2, "minLevel", "gap" },
        { "overlap", NormalWith(t => At(t, 2)["minLevel"] = 19), 2, "minLevel", "overlap" },
        { "unsorted", NormalWith(t => { At(t, 2)["minLevel"] = 1; }), 2, "minLevel", "sorted" },
        { "last range ends", NormalWith(t => At(t, 2)["maxLevel"] = 1000), 2, "maxLevel", "every level" },
        { "empty curve list", NormalWith(t => At(t, 1)["lerpTypes"] = new JsonArray()), 1, "lerpTypes", "empty" },
        { "unknown curve", NormalWith(t => At(t, 1)["lerpTypes"] = new JsonArray("Liner", "EaseSideways")), 1, "lerpTypes", "EaseSideways" },
        { "curve by number", NormalWith(t => At(t, 0)["lerpTypes"] = new JsonArray("3")), 0, "lerpTypes", "unknown curve" },
        { "curve in other case", NormalWith(t => At(t, 0)["lerpTypes"] = new JsonArray("liner")), 0, "lerpTypes", "unknown curve" },
        { "curve not text", NormalWith(t => At(t, 0)["lerpTypes"] = new JsonArray(3)), 0, "lerpTypes", "curve name" },
        { "empty sprite name", NormalWith(t => At(t, 1)["backgroundSprite"] = ""), 1, "backgroundSprite", "empty" },
        {
            "more than 16 pieces",
            NormalWith(t => { var r = At(t, 1); r["maxCoinAmount"] = 8; r["maxStaticKnifeAmount"] = 7; r["minObstacleAmount"] = 1; r["maxObstacleAmount"] = 6; }),
            1, null, "18"
        },
        {
            // Equal bounds always draw the bound itself: 10 + 7 = 17, not 9 + 6.
            "more than 16 pieces with equal bounds",
            NormalWith(t => { var r = At(t, 2); r["minCoinAmount"] = 10; r["maxCoinAmount"] = 10; r["minStaticKnifeAmount"] = 7; r["maxStaticKnifeAmount"] = 7; }),
            2, null, "17"
        },
    };

    [Theory]
    [MemberData(nameof(MalformedNormal))]
    public void Malformed_normal_table_is_rejected_naming_file_record_and_field(string why, string json, int? record, string? field, string problem)
    {
        // Assert.Throws accepts only this exact type, so a JSON parser exception must arrive
        // wrapped, not escape as itself.
        var e = Assert.Throws<LevelTableException>(() => LevelTableLoader.ParseNormalTable(json, NormalFile, _ => null));
        AssertNames(e, why, NormalFile, record, field, problem);
    }

    [Fact]
    public void Duplicate_field_is_rejected()
    {
        // Done on the text because a JsonObject cannot hold one key twice. The lone record also
        // stops at level 5, so the duplicate has to be reported ahead of the rule that the last
        // range covers every level.
        string json = "[" + NormalRecord.Replace("\"minLevel\":1,", "\"minLevel\":1,\"minLevel\":1,") + "]";
        var e = Assert.Throws<LevelTableException>(() => LevelTableLoader.ParseNormalTable(json, NormalFile, _ => null));
        AssertNames(e, "duplicate", NormalFile, 0, "minLevel", "twice");
    }

    /// <summary>
    /// Same columns as MalformedNormal. Removing record 10 moves level 60 into the place of 55, and
    /// that mismatch is expected rather than the short count; only removing the last record yields
    /// the 1999 message. When two records are swapped, the first wrong one is named. Boss amounts
    /// are fixed numbers, so they add up in full: 6 + 6 + 5 = 17.
    /// </summary>
    public static TheoryData<string, string, int?, string?, string> MalformedBoss() => new()
    {
        { "not JSON", "[{", null, null, "not valid JSON" },
        { "too few records", BossWith(t => t.RemoveAt(t.Count - 1)), null, null, "1999 records" },
        { "a boss level missing", BossWith(t => t.RemoveAt(10)), 10, "targetNormalLevel", "60 where 55" },
        { "a boss level twice", BossWith(t => At(t, 8)["targetNormalLevel"] = 40), 8, "targetNormalLevel", "40 where 45" },
        { "unsorted", BossWith(t => { At(t, 3)["targetNormalLevel"] = 25; At(t, 4)["targetNormalLevel"] = 20; }), 3, "targetNormalLevel", "25 where 20" },
        { "not a multiple of 5", BossWith(t => At(t, 0)["targetNormalLevel"] = 6), 0, "targetNormalLevel", "6 where 5" },
        { "missing field", BossWith(t => At(t, 1500).Remove("obstacleAmount")), 1500, "obstacleAmount", "missing" },
        { "wrong type", BossWith(t => At(t, 2)["bossSprite"] = 5), 2, "bossSprite", "expected text" },
        { "no name", BossWith(t => At(t, 4)["bossName"] = ""), 4, "bossName", "empty" },
        { "no knives", BossWith(t => At(t, 7)["knifeAmount"] = 0), 7, "knifeAmount", "outside" },
        { "negative obstacles", BossWith(t => At(t, 7)["obstacleAmount"] = -2), 7, "obstacleAmount", "outside" },
        { "speed bounds reversed", BossWith(t => At(t, 9)["maxRotatingSpeed"] = 10), 9, "maxRotatingSpeed", "below" },
        { "empty curve list", BossWith(t => At(t, 1999)["lerpTypes"] = new JsonArray()), 1999, "lerpTypes", "empty" },
        { "unknown curve", BossWith(t => At(t, 12)["lerpTypes"] = new JsonArray("EaseInOutBounce")), 12, "lerpTypes", "EaseInOutBounce" },
        {
            "more than 16 pieces",
            BossWith(t => { var r = At(t, 30); r["coinAmount"] = 6; r["staticKnifeAmount"] = 6; r["obstacleAmount"] = 5; }),
            30, null, "17"
        },
    };

    [Theory]
    [MemberData(nameof(MalformedBoss))]
    public void Malformed_boss_table_is_rejected_naming_file_record_and_field(string why, string json, int? record, string? field, string problem)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTableLoader.ParseBossTable(json, BossFile, _ => null));
        AssertNames(e, why, BossFile, record, field, problem);
    }

    [Fact]
    public void Missing_file_is_reported_as_a_table_error_naming_the_path()
    {
        // The folder is missing as well as the file, so the load must turn that I/O failure into a
        // LevelTableException too.
        string path = Path.Combine(Path.GetTempPath(), "knifewheel-no-such-folder", "normal-levels.json");
        var e = Assert.Throws<LevelTableException>(() => LevelTableLoader.LoadNormalTable(path, _ => null));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Shared by both malformed theories and the duplicate test. The case name only labels failure
    /// messages, because the theory rows differ mainly in long JSON.
    /// </summary>
    private static void AssertNames(LevelTableException e, string why, string file, int? record, string? field, string problem)
    {
        Assert.Equal(file, e.File);
        Assert.StartsWith(file, e.Message);
        // Two nulls compare equal, so a whole-table fault must leave RecordIndex null. This check
        // is the exact one: the text search below would also find "record 1" inside "record 12".
        Assert.True(record == e.RecordIndex, $"{why}: record {e.RecordIndex} in \"{e.Message}\"");
        if (record != null) Assert.Contains($"record {record}", e.Message);
        // Runs for null as well: a rule over several fields, such as the 16-piece limit, must not
        // blame a single one.
        Assert.Equal(field, e.Field);
        if (field != null) Assert.Contains($"\"{field}\"", e.Message);
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{why}: \"{e.Message}\" lacks \"{problem}\"");
    }
}
