/*
 * Checks the loading of the daily reward calendar, from the shipped file down to single bad
 * entries. Parse is given broken JSON built by Calendar and must throw a ContentFileException that
 * tells where the problem is. The last test sends a bad file through the real start-up path and
 * expects an error in the log and a request to quit, with no services created.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Services;
using KnifeWheel.Game.Tests.Core;

namespace KnifeWheel.Game.Tests.Economy;

public class DailyRewardTableTests
{
    /// <summary>
    /// Only a label for Parse to put in its messages; no file of this name is read. The constant
    /// hides System.IO.File inside this class, so file calls below need the full name.
    /// </summary>
    private const string File = "daily-rewards.json";

    [Fact]
    public void TheShippedCalendarHasNineDaysInOrderEachWorthCoins()
    {
        DailyRewardItem[] days = DailyRewardTableLoader.Load(Path.Combine(LevelTableFiles.RepoRoot, "content", DailyRewardTableLoader.FileName));
        // Comparing with the enum's values checks number and order together: a missing, doubled or
        // swapped day fails.
        Assert.Equal(Enum.GetValues<DayItem>(), days.Select(d => d.GetDayItem));
        Assert.All(days, d => Assert.True(d.GetRewardedCoins > 0));
    }

    /// <summary>Nine good entries, with entry <paramref name="index"/> replaced.</summary>
    private static string Calendar(int index = -1, string? entry = null, int count = 9) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => i == index ? entry : $"{{\"dayItem\":\"DAY_{i + 1}\",\"rewardedCoins\":{100 + i * 50}}}")) + "]";

    /// <summary>
    /// Each row holds the JSON, the entry index, the field and a part of the message. Indexes count
    /// from 0 and days from 1, so DAY_6 at index 4 is refused because DAY_5 belongs there. A null
    /// index means that the problem concerns the whole file.
    /// </summary>
    public static TheoryData<string, int?, string?, string> BadCalendars => new()
    {
        { "not json", null, null, "not valid JSON" },
        { "{}", null, null, "expected an array" },
        { Calendar(count: 8), null, null, "8 entries" },
        { Calendar(count: 10), null, null, "10 entries" },
        { Calendar(3, "{\"dayItem\":\"DAY_4\",\"rewardedCoins\":0}"), 3, "rewardedCoins", "at least one coin" },
        { Calendar(8, "{\"dayItem\":\"DAY_9\",\"rewardedCoins\":-100}"), 8, "rewardedCoins", "at least one coin" },
        { Calendar(2, "{\"dayItem\":\"DAY_3\",\"rewardedCoins\":1.5}"), 2, "rewardedCoins", "not a 32-bit whole number" },
        { Calendar(2, "{\"dayItem\":\"DAY_3\",\"rewardedCoins\":\"200\"}"), 2, "rewardedCoins", "expected a whole number" },
        { Calendar(4, "{\"dayItem\":\"DAY_6\",\"rewardedCoins\":300}"), 4, "dayItem", "DAY_5 is expected" },
        { Calendar(0, "{\"dayItem\":\"DAY_1\"}"), 0, "rewardedCoins", "missing" },
        { Calendar(1, "{\"dayItem\":\"DAY_2\",\"rewardedCoins\":150,\"bonus\":1}"), 1, "bonus", "unknown field" },
        { Calendar(6, "300"), 6, null, "expected an object" },
    };

    [Theory]
    [MemberData(nameof(BadCalendars))]
    public void ABadCalendarIsRefusedNamingTheFileTheEntryAndTheField(string json, int? entry, string? field, string problem)
    {
        var e = Assert.Throws<ContentFileException>(() => DailyRewardTableLoader.Parse(json, File));
        Assert.Equal((File, entry, field), (e.File, e.EntryIndex, e.Field));
        // Builds the expected start of the message from the parts present: file, entry 4 and
        // dayItem give: daily-rewards.json: entry 4, field "dayItem".
        Assert.StartsWith(File + (entry is int i ? ": entry " + i : ": ") + (field != null ? $", field \"{field}\"" : ""), e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ABadCalendarStopsTheGameWithItsMessageBeforeAnySceneIsBuilt()
    {
        // The random name keeps test runs at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "kw-daily-" + Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, Calendar(5, "{\"dayItem\":\"DAY_6\",\"rewardedCoins\":0}"));
        try
        {
            using var test = new GameTestHost();
            bool quit = false;
            // Hooked up before Start, so that a quit requested during start-up is noticed as well.
            test.World.QuitRequested += () => quit = true;
            GameScenes.Register(test.World, content: new GameContent(test.World.Log, dailyRewardsPath: path));
            test.Host.Start(GameScenes.FirstScene);
            test.Step(3);

            Assert.True(quit);
            Assert.Null(ServicesManager.Instance);
            Assert.Contains(test.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("the daily reward calendar cannot be used")
                && e.Message.Contains(path + ": entry 5, field \"rewardedCoins\""));
        }
        finally
        {
            // Runs even when an assertion fails, and after the host declared inside the try block
            // has been disposed.
            System.IO.File.Delete(path);
        }
    }
}
