/*
 * Turns the reward calendar's JSON into an array of DailyRewardItem, or throws
 * ContentFileException naming the file and, for a bad entry, its index and field. Load reads the
 * text and hands it to Parse, which checks the root array and its length, then has ReadEntry check
 * each element against the day expected at that position. The first problem found ends the work,
 * so a caller gets a complete calendar or an exception, not a partly filled array. No state is
 * kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// Reads the authored reward calendar: exactly nine entries, DAY_1 to DAY_9 in order, each with a
/// positive number of coins. Anything else is refused, since the calendar and its stored keys are
/// built on those nine days.
/// </summary>
public static class DailyRewardTableLoader
{
    /// <summary>The calendar's file inside the content folder.</summary>
    public const string FileName = "daily-rewards.json";

    /// <summary>The file next to the game: content/daily-rewards.json under the application folder.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>
    /// Serves as both the allowed and the required set: a name outside it is refused as unknown,
    /// and each name in it must appear.
    /// </summary>
    private static readonly string[] Fields = { "dayItem", "rewardedCoins" };

    public static DailyRewardItem[] Load(string path)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here too, since those exceptions derive from
            // IOException. The original exception is kept as the inner one.
            throw new ContentFileException(path, null, null, "cannot be read: " + e.Message, e);
        }
        return Parse(json, path);
    }

    /// <summary>Parses a calendar; <paramref name="file"/> only names the source in messages.</summary>
    public static DailyRewardItem[] Parse(string json, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new ContentFileException(file, null, null, "not valid JSON: " + e.Message, e);
        }
        // The elements read below belong to the document, so the items are built before it is
        // disposed; they keep only an enum value and an int.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
                throw new ContentFileException(file, null, null, "expected an array of days, found " + root.ValueKind);
            // GetValues returns the days sorted by numeric value, so the enum's numbering sets
            // both the expected order and the required count.
            DayItem[] days = Enum.GetValues<DayItem>();
            int count = root.GetArrayLength();
            if (count != days.Length)
                throw new ContentFileException(file, null, null, $"{count} entries; the calendar has exactly {days.Length} days, DAY_1 to DAY_9");

            var items = new DailyRewardItem[days.Length];
            int index = 0;
            foreach (JsonElement entry in root.EnumerateArray())
            {
                items[index] = ReadEntry(entry, file, index, days[index]);
                index++;
            }
            return items;
        }
    }

    private static DailyRewardItem ReadEntry(JsonElement entry, string file, int index, DayItem expected)
    {
        ContentFileException Fail(string? field, string problem) => new(file, index, field, problem);

        if (entry.ValueKind != JsonValueKind.Object) throw Fail(null, "expected an object, found " + entry.ValueKind);
        // JsonDocument accepts repeated property names and GetProperty would quietly take the last
        // one, so repeats are caught here by name.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty property in entry.EnumerateObject())
        {
            if (Array.IndexOf(Fields, property.Name) < 0) throw Fail(property.Name, "unknown field");
            if (!seen.Add(property.Name)) throw Fail(property.Name, "given twice");
        }
        foreach (string field in Fields)
            if (!seen.Contains(field)) throw Fail(field, "missing");

        // GetProperty throws on an absent name; the loop above has already shown that both fields
        // are present.
        JsonElement day = entry.GetProperty("dayItem");
        if (day.ValueKind != JsonValueKind.String) throw Fail("dayItem", "expected a day name, found " + day.ValueKind);
        // The comparison is exact and case-sensitive: at index 2 only the name of the third day
        // passes, so swapped or repeated days fail here.
        if (day.GetString() != expected.ToString())
            throw Fail("dayItem", $"\"{day.GetString()}\" where {expected} is expected: the days come in order, DAY_1 to DAY_9");

        JsonElement coins = entry.GetProperty("rewardedCoins");
        if (coins.ValueKind != JsonValueKind.Number) throw Fail("rewardedCoins", "expected a whole number, found " + coins.ValueKind);
        // Fractions and values beyond int fail here: 2.5 and 3000000000 are both JSON numbers, yet
        // neither becomes an amount.
        if (!coins.TryGetInt32(out int amount)) throw Fail("rewardedCoins", $"{coins.GetRawText()} is not a 32-bit whole number");
        if (amount <= 0) throw Fail("rewardedCoins", $"{amount}: a day must give at least one coin");

        return new DailyRewardItem { DayItem = expected, RewardedCoins = amount };
    }
}
