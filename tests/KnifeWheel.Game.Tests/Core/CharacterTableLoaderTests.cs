/*
 * Checks the character table that ships with the game, and that CharacterTableLoader refuses
 * damaged copies with a ContentFileException naming the fault. The first test loads the real file
 * and pins its contents and prices. The others take a fresh JSON tree from Shipped, damage one
 * thing, and pass the text through Parse, so the reported fault can only come from that change.
 */
using System.Text.Json.Nodes;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Tests.Core;

public class CharacterTableLoaderTests
{
    /// <summary>
    /// Only a label for error messages; no such file is opened by Parse. The constant hides
    /// System.IO.File inside this class, which is why Shipped spells out the full name.
    /// </summary>
    private const string File = "characters-fixture.json";

    private static string ShippedPath => Path.Combine(LevelTableFiles.RepoRoot, "content", CharacterTableLoader.FileName);

    /// <summary>
    /// Reads and parses the file again on each call, so a test may change the tree without
    /// affecting another.
    /// </summary>
    private static JsonArray Shipped() => JsonNode.Parse(System.IO.File.ReadAllText(ShippedPath))!.AsArray();

    // The twenty knife pictures, as the game resolves them for characters.
    private static readonly HashSet<string> Knives = Enumerable.Range(0, 20).Select(i => "knife_" + i).ToHashSet();

    /// <summary>
    /// The resolver returns null for a name outside the set, which is how "knife_20" and "boss_1"
    /// come to be refused as pictures.
    /// </summary>
    private static List<CharacterRecord> Parse(string json) =>
        CharacterTableLoader.Parse(json, File, name => Knives.Contains(name) ? LevelTableFiles.NamedSprite(name) : null);

    [Fact]
    public void TheShippedCharactersAreTheFreeKitchenKnifeAndOnePerAchievementAtRisingPrices()
    {
        List<CharacterRecord> table = CharacterTableLoader.Load(ShippedPath, LevelTableFiles.NamedSprite);

        Assert.Equal(20, table.Count);
        Assert.Equal((PrefKeys.FirstCharacter, 0), (table[0].Name, table[0].Price));
        Assert.All(table.Skip(1), c => Assert.True(CharacterTableLoader.IsAchievementId(c.Name), c.Name));
        // The resolver passed to Load above does not check names against the set, so the exact
        // picture names and their order are checked here.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "knife_" + i), table.Select(c => c.SpriteName));
        int[] prices = table.Select(c => c.Price).ToArray();
        // Equal to its sorted copy means never falling; together with the distinct count below,
        // prices must rise strictly.
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(prices.Length, prices.Distinct().Count());
        // The starting 500 coins buy one or two knives; the last one takes a long while to save for.
        Assert.InRange(prices[1], 1, PrefKeys.StartingCoins);
        Assert.True(prices[1] + prices[2] <= PrefKeys.StartingCoins);
        Assert.True(prices[1] + prices[2] + prices[3] > PrefKeys.StartingCoins);
        Assert.InRange(prices[^1], 5000, 10000);
        Assert.All(table, c => Assert.Contains(c.Description, ch => ch > 0x2E80)); // described in Chinese
    }

    /// <summary>
    /// Entries count from zero. "CHR0" in entry 3 is no achievement identifier either, so the row
    /// also fixes that the duplicate is what gets reported. Of the two bad identifiers for entry 5,
    /// one has 19 characters and the other has 18 but contains a hyphen.
    /// </summary>
    [Theory]
    [InlineData(3, "characterName", "CHR0", "is already the name of entry 0")]
    [InlineData(5, "characterName", "CgkIkwKnifeWheel05x", "is not an achievement identifier")]
    [InlineData(5, "characterName", "CgkIkwKnife-Wheel5", "is not an achievement identifier")]
    [InlineData(0, "characterName", "CgkIkwKnifeWheel00", "the first character must be \"CHR0\"")]
    [InlineData(0, "characterPrice", 100, "the first character is free")]
    [InlineData(7, "characterPrice", -1, "is negative")]
    [InlineData(7, "characterPrice", 2.5, "is not a 32-bit whole number")]
    [InlineData(7, "characterPrice", "900", "expected a whole number")]
    [InlineData(9, "sprite", "knife_20", "the game draws no picture \"knife_20\"")]
    [InlineData(9, "sprite", "boss_1", "the game draws no picture")]
    [InlineData(11, "characterDesc", " ", "must not be empty")]
    [InlineData(11, "colour", "red", "unknown field")]
    public void ABadEntryIsRefusedNamingTheFileTheEntryAndTheField(int entry, string field, object value, string problem)
    {
        JsonArray table = Shipped();
        // Keeps the JSON kind of the value: 900 in quotes must stay a string to be refused as a
        // number. Assigning "colour" adds a field that the entry did not have.
        table[entry]![field] = value switch
        {
            int i => JsonValue.Create(i),
            double d => JsonValue.Create(d),
            _ => JsonValue.Create((string)value),
        };
        var e = Assert.Throws<ContentFileException>(() => Parse(table.ToJsonString()));
        Assert.Equal((File, entry, field), (e.File, e.EntryIndex, e.Field));
        Assert.StartsWith($"{File}: entry {entry}, field \"{field}\": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    [InlineData(19, "characters")]
    [InlineData(21, "characters")]
    public void ATableOfTheWrongSizeIsRefused(int count, string problem)
    {
        JsonArray table = Shipped();
        while (table.Count > count) table.RemoveAt(table.Count - 1);
        while (table.Count < count)
        {
            // A JSON node can have only one parent, so the entry is cloned before being added. The
            // new name, ending in X0 for the 21st entry, keeps a duplicate name from being a
            // second fault.
            JsonObject extra = table[1]!.DeepClone().AsObject();
            extra["characterName"] = "CgkIkwKnifeWheelX" + table.Count % 10;
            table.Add(extra);
        }
        var e = Assert.Throws<ContentFileException>(() => Parse(table.ToJsonString()));
        // The fault belongs to the table as a whole, so no entry is named.
        Assert.Null(e.EntryIndex);
        Assert.Contains($"{count} {problem}; the game has 20", e.Message);
    }

    [Fact]
    public void AMissingFieldOrBrokenFileIsRefused()
    {
        JsonArray table = Shipped();
        table[4]!.AsObject().Remove("characterDesc");
        var missing = Assert.Throws<ContentFileException>(() => Parse(table.ToJsonString()));
        Assert.Equal((4, "characterDesc"), (missing.EntryIndex, missing.Field));

        var broken = Assert.Throws<ContentFileException>(() => Parse("[{\"characterName\": \"CHR0\""));
        Assert.Contains("not valid JSON", broken.Message);
        // A missing file must surface as the same exception type as bad content, not as a raw
        // input error.
        var absent = Assert.Throws<ContentFileException>(() => CharacterTableLoader.Load("/nonexistent/characters.json", LevelTableFiles.NamedSprite));
        Assert.Contains("cannot be read", absent.Message);
    }
}
