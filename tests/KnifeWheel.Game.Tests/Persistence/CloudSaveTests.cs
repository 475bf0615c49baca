/*
 * Checks how cloud values and local preferences are reconciled, by running CloudDevice instances
 * against a shared CloudStore folder. A test usually seeds the cloud, the device's preferences or
 * both, calls Settle so that sign-in and the first reads finish, then compares stored text, cloud
 * text and cloud version. The first read of a value takes the cloud's copy if there is a usable
 * one; later reads keep the local value and commit it. Versions count the writes, so they show
 * whether a commit happened even where the text would match.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>The 22 cloud values between a device's preference store and the local game-services store.</summary>
public class CloudSaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so devices share this store
    /// within one case but not between cases.
    /// </summary>
    private readonly CloudStore cloud = new();

    public void Dispose() => cloud.Dispose();

    private static IReadOnlyList<CloudValueRow> Rows => CloudValueTable.Rows;

    // Another device's progress, different from a fresh install in every value.
    private static string CloudText(CloudValueRow row) => row.Family switch
    {
        "Coins" => "1200",
        "SelectedCharacter" => "3",
        "Music" => "1",
        "Sound" => "1",
        _ when row.IsInteger => Day(row) <= 3 ? "1" : "0",
        _ => Day(row) <= 3 ? $"2024:5:{6 + Day(row)}:9:3:0" : "0001:01:01:00:00:00",
    };

    // This device's own progress, different from the cloud's in every value.
    private static string LocalText(CloudValueRow row) => row.Family switch
    {
        "Coins" => "777",
        "SelectedCharacter" => "2",
        "Music" => "0",
        "Sound" => "0",
        _ when row.IsInteger => Day(row) == 5 ? "1" : "0",
        _ => Day(row) == 5 ? "2025:1:2:3:4:5" : "2025:1:1:0:0:0",
    };

    /// <summary>
    /// Takes the last character of the family name as one digit, so a name ending in 5 gives 5. It
    /// holds only for the day families, which is why the switches match the four named families
    /// first.
    /// </summary>
    private static int Day(CloudValueRow row) => row.Family[^1] - '0';

    /// <summary>
    /// Puts each key once, which leaves a fresh store at version 1 for each value; the version
    /// checks count on from there.
    /// </summary>
    private void PutEveryValue(Func<CloudValueRow, string> text)
    {
        foreach (CloudValueRow row in Rows) cloud.Put(row.Key, text(row));
    }

    /// <summary>
    /// A flag of 1 means the first cloud read is still to come, so the cloud may replace the local
    /// value; 0 means it has happened and the local value wins.
    /// </summary>
    private static void StoreEveryValue(IPreferenceStore prefs, Func<CloudValueRow, string> text, int flags)
    {
        foreach (CloudValueRow row in Rows) prefs.SetString(row.Key, text(row));
        foreach (string flag in PrefKeys.FirstTimeFlags) prefs.SetInt(flag, flags);
    }

    private static void AssertEveryValue(CloudDevice device, Func<CloudValueRow, string> text)
    {
        foreach (CloudValueRow row in Rows) Assert.True(text(row) == device.Stored(row.Key), $"{row.Key}: {device.Stored(row.Key)}");
    }

    /// <summary>
    /// The version is 1 after a single write, whether by the test or by a device, and rises by one
    /// with each later commit.
    /// </summary>
    private void AssertEveryCloudValue(Func<CloudValueRow, string> text, long version)
    {
        foreach (CloudValueRow row in Rows)
        {
            Assert.True(text(row) == cloud.Text(row.Key), $"{row.Key} in the cloud: {cloud.Text(row.Key)}");
            Assert.True(version == cloud.Version(row.Key), $"{row.Key} at version {cloud.Version(row.Key)}");
        }
    }

    // The mirror property of each family, as the game's list of cloud variables names them.
    private static string MirrorName(CloudValueRow row) => row.Family switch
    {
        "Coins" => "coins",
        "SelectedCharacter" => "selectedChar",
        "Music" => "music",
        "Sound" => "sound",
        _ when row.IsInteger => "isClaimed_Day" + Day(row),
        _ => "DayTime_Day" + Day(row),
    };

    [Fact]
    public void AFreshInstallTakesEveryCloudValueAtOnceAndWritesNothingBack()
    {
        PutEveryValue(CloudText);
        using var device = new CloudDevice(cloud.Folder);
        var coinEvents = new List<int>();
        device.In();
        // Subscribed before any frame runs, so the list also catches the starting 500 and not just
        // the jump to 1200.
        CoinManager.CoinsUpdated += coinEvents.Add;

        device.Settle();

        AssertEveryValue(device, CloudText);
        AssertEveryCloudValue(CloudText, version: 1);
        Assert.DoesNotContain(device.Services.Requests, r => r.StartsWith("commit", StringComparison.Ordinal));
        Assert.All(Rows, row => Assert.Equal(0, device.Prefs.GetInt(row.FirstTimeFlag)));
        // The live owners follow: the wallet jumps to the cloud's 1200 (no count), the knife is the cloud's.
        Assert.Equal(1200, device.Wallet.TotalCoins);
        Assert.Equal(new[] { 500, 1200 }, coinEvents);
        Assert.Equal(3, device.Characters.SelectedCharacterIndex);
        // Each family mirrors its own value.
        device.In();
        foreach (CloudValueRow row in Rows)
        {
            // The properties are static, hence the null target. A name from MirrorName that
            // matches no property fails here with a null reference.
            object? mirror = typeof(CloudVariables).GetProperty(MirrorName(row), BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
            // Mirrors are compared as culture-free text, so numeric and string properties can
            // share one check.
            Assert.Equal(CloudText(row), Convert.ToString(mirror, CultureInfo.InvariantCulture));
        }
        Assert.True(device.World.Log.Contains(LogLevel.Error, "Success")); // the sign-in's status, as the game logs it
    }

    [Fact]
    public void ASecondReadKeepsTheLocalValueAndCommitsIt()
    {
        PutEveryValue(CloudText);
        using var device = new CloudDevice(cloud.Folder);
        // This first settle uses up the first read: the cloud's values are taken and the flags
        // drop to 0, which makes the Load calls below second reads.
        device.Settle();

        device.In();
        foreach (CloudValueRow row in Rows)
        {
            // Coins go through the wallet because it holds a live total, which the last assertion
            // also checks; the other values are written straight to the store. LoadLocal then
            // brings each value object up to date with its new text.
            if (row == CloudValueTable.Coins) device.Wallet.SetTotalCoins(777);
            else device.Prefs.SetString(row.Key, LocalText(row));
            device.Controller.Value(row).LoadLocal();
        }
        foreach (CloudValue value in device.Controller.Values) value.Load();
        device.Settle();

        AssertEveryValue(device, LocalText);
        // Version 1 was the seed, so 2 means exactly one commit for each value.
        AssertEveryCloudValue(LocalText, version: 2);
        Assert.Equal(777, device.Wallet.TotalCoins);
    }

    [Fact]
    public void ASaveBeforeTheFirstSuccessfulReadStaysLocalAndOpensNothing()
    {
        // Every read fails, so no value is ever read in this run.
        PutEveryValue(CloudText);
        using var device = new CloudDevice(cloud.Folder, settings: ServicesSettings.Online with { FailRead = true });
        device.Settle();
        Assert.Equal("500", device.Stored(PrefKeys.TotalCoins));

        device.In().Wallet.AddTotalCoins(5);
        // Drops the sign-in and failed reads recorded so far, so the empty list below speaks for
        // the save alone.
        device.Services.Forget();
        SavedGameManager.Instance!.SaveTotalCoins();
        device.Settle();

        Assert.Empty(device.Services.Requests);
        Assert.Equal("505", device.Stored(PrefKeys.TotalCoins));
        Assert.Equal(505, CloudVariables.coins);
        Assert.Equal(("1200", 1L), (cloud.Text(PrefKeys.TotalCoins), cloud.Version(PrefKeys.TotalCoins)));
    }

    [Fact]
    public void CoinsWonWhileASaveIsOnItsWayAreSentNotUndone()
    {
        using var device = new CloudDevice(cloud.Folder);
        device.Settle();

        device.In();
        device.Wallet.AddTotalCoins(100);
        SavedGameManager.Instance!.SaveTotalCoins();
        // No frame runs between the save and this win. The save was asked for at 500 + 100 = 600,
        // yet both sides must end at 603, so neither the commit nor the merge may fall back to
        // 600.
        device.Wallet.AddTotalCoins(3); // before the save's open is answered
        device.Settle();

        Assert.Equal(603, device.Wallet.TotalCoins);
        Assert.Equal(("603", "603"), (device.Stored(PrefKeys.TotalCoins), cloud.Text(PrefKeys.TotalCoins)));
    }

    [Fact]
    public void RequestsForOneValueTakeTurnsSoEachOpenMeetsItsOwnRequest()
    {
        using var device = new CloudDevice(cloud.Folder);
        device.Settle();
        // The first settle made its own requests; clearing them leaves just the load and the save
        // in the expected list.
        device.Services.Forget();

        device.In();
        device.Controller.LoadCoins();
        SavedGameManager.Instance!.SaveTotalCoins();
        device.Settle();

        // The save waits for the load's read; the load's merge (local wins) then saves once more.
        Assert.Equal(new[]
        {
            "open TOTAL_COINS_SAVE_KEY KeepBase", "read TOTAL_COINS_SAVE_KEY",
            "open TOTAL_COINS_SAVE_KEY KeepUnmerged", "commit TOTAL_COINS_SAVE_KEY",
            "open TOTAL_COINS_SAVE_KEY KeepUnmerged", "commit TOTAL_COINS_SAVE_KEY",
        }, device.Services.Requests);
        // The first settle pushed the starting coins to an empty cloud as version 1; the save and
        // the load's merge each commit once more, giving 3.
        Assert.Equal(3L, cloud.Version(PrefKeys.TotalCoins));
    }

    [Fact]
    public void SignedOutTheCloudIsUntouchedAndASaveRewritesTheSameNumber()
    {
        cloud.Put(PrefKeys.TotalCoins, "1200");
        using var device = new CloudDevice(cloud.Folder, settings: ServicesSettings.Online with { SignedOut = true },
            before: p => p.SetString(PrefKeys.TotalCoins, "640"));
        device.Settle();

        SavedGameManager.Instance!.SaveTotalCoins();
        device.Settle();

        Assert.Equal("640", device.Stored(PrefKeys.TotalCoins));
        Assert.Equal(640, CloudVariables.coins);
        Assert.Equal(("1200", 1L), (cloud.Text(PrefKeys.TotalCoins), cloud.Version(PrefKeys.TotalCoins)));
        // Requests were not cleared in this test, so the sign-in is the only one of the whole run.
        Assert.Equal(new[] { "sign-in" }, device.Services.Requests);
        Assert.Equal(1, device.Prefs.GetInt(PrefKeys.IsFirstTimeCoins)); // the first read is still to come
    }

    [Fact]
    public void AnEmptyCloudOnTheFirstReadKeepsTheLocalProgressAndPushesIt()
    {
        // Progress made before the player ever signed in.
        using var device = new CloudDevice(cloud.Folder, before: p => StoreEveryValue(p, LocalText, flags: 1));
        device.Settle();

        AssertEveryValue(device, LocalText);
        // The cloud had no copies, so the device's push is the first write and the version is 1,
        // not 2.
        AssertEveryCloudValue(LocalText, version: 1);
        Assert.All(Rows, row => Assert.Equal(0, device.Prefs.GetInt(row.FirstTimeFlag)));
        Assert.Equal(777, device.Wallet.TotalCoins);
    }

    /// <summary>
    /// Each row gives a key, a payload and the middle of the expected warning. The leading space in
    /// " 1200" counts as an error, and é becomes two non-ASCII bytes in UTF-8. Character 20 is one
    /// past the last valid index, 19.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.TotalCoins, "12a", "\"12a\", not a number")]
    [InlineData(PrefKeys.TotalCoins, " 1200", "\" 1200\", not a number")]
    [InlineData(PrefKeys.Music, "-", "\"-\", not a number")]
    [InlineData("DAY_3_CLAIMED", "1.0", "\"1.0\", not a number")]
    [InlineData(PrefKeys.TotalCoins, "11111111111111111111111111111111111111111111111111111111111111111", "65 bytes")]
    [InlineData("DAY_2_TIME", "2024:5:7:9:3:0é", "bytes that are not ASCII text")]
    [InlineData(PrefKeys.SelectedCharacter, "20", "character 20, which this game does not have")]
    [InlineData(PrefKeys.SelectedCharacter, "-1", "character -1, which this game does not have")]
    public void ACloudCopyTheGameCannotTakeIsLoggedAndTheLocalValueReplacesIt(string key, string payload, string problem)
    {
        cloud.Put(key, Encoding.UTF8.GetBytes(payload));
        using var device = new CloudDevice(cloud.Folder, before: p => StoreEveryValue(p, LocalText, flags: 1));
        device.Settle();

        CloudValueRow row = Rows.Single(r => r.Key == key);
        Assert.True(device.World.Log.Contains(LogLevel.Warning, $"cloud save \"{key}\" holds {problem}; the local value stays and is saved over it"),
            string.Join("\n", device.World.Log.Entries.Select(e => e.Message)));
        Assert.Equal(LocalText(row), device.Stored(key));
        // The bad payload was version 1 and the local value committed over it is version 2.
        Assert.Equal((LocalText(row), 2L), (cloud.Text(key), cloud.Version(key)));
        Assert.Equal(0, device.Prefs.GetInt(row.FirstTimeFlag));
        // Holds for the rows about other keys too: the stored selection is 2, and the cloud has no
        // copy to replace it.
        Assert.Equal(2, device.Characters.SelectedCharacterIndex);
    }

    [Fact]
    public void TheLastCharacterIsAValidCloudSelection()
    {
        cloud.Put(PrefKeys.SelectedCharacter, "19");
        using var device = new CloudDevice(cloud.Folder);
        device.Settle();

        Assert.Equal(19, device.Characters.SelectedCharacterIndex);
        Assert.Equal("19", device.Stored(PrefKeys.SelectedCharacter));
    }

    public static TheoryData<string> Failures => new(GameServicesFailures.Names);

    /// <summary>
    /// Runs the same install twice: first with one operation failing, then with the default online
    /// settings. The first run must keep local progress, and the second must bring the cloud level
    /// with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailingOperationLeavesPlayGoingAndTheNextRunCatchesUp(string failing)
    {
        using var data = new DataFolder();
        PutEveryValue(CloudText);
        cloud.PostScore(3);
        // Flags of 0 mark the first reads as done, so the seeded cloud values must lose to the
        // local ones in both runs.
        void Progress(IPreferenceStore p)
        {
            StoreEveryValue(p, LocalText, flags: 0);
            p.SetInt(PrefKeys.IsFirstTimeUnlockedChars, 1);
            p.SetString(PrefKeys.NormalLevel, "9");
            p.SetString(CloudStore.Achievements[4], PrefKeys.CharacterUnlocked);
        }

        // The block disposes the first device, and with it the preference store, before the second
        // opens the same folder. Passing the folder in also stops the device deleting it.
        using (var device = new CloudDevice(cloud.Folder, data.Path, GameServicesFailures.Failing(failing), Progress))
        {
            device.Settle();
            device.In().Wallet.AddTotalCoins(1);
            SavedGameManager.Instance!.SaveTotalCoins();
            device.Host.StepFrames(30);
            device.Settle();

            // Nothing of this device's progress is lost.
            Assert.Equal("778", device.Stored(PrefKeys.TotalCoins));
            // Skips the coins row, which comes first in the table and now holds 777 + 1 = 778
            // instead of its LocalText.
            foreach (CloudValueRow row in Rows.Skip(1)) Assert.Equal(LocalText(row), device.Stored(row.Key));
            Assert.Equal(("9", "1"), (device.Stored(PrefKeys.NormalLevel), device.Stored(CloudStore.Achievements[4])));
            // Three of the failures have a log line to look for; for the others null skips the
            // check, and only the kept progress counts.
            string? expected = failing switch
            {
                "scorePost" => "Unable to post new score to leaderboard easy",
                "scoreLoad" => "the player's leaderboard score could not be loaded; the level stays as it is",
                "achievementsLoad" => "No achievements returned",
                _ => null,
            };
            if (expected != null) Assert.Contains(device.World.Log.Entries, e => e.Message == expected);
        }

        using (var again = new CloudDevice(cloud.Folder, data.Path))
        {
            again.Settle();
            foreach (CloudValueRow row in Rows)
                Assert.Equal(row == CloudValueTable.Coins ? "778" : LocalText(row), cloud.Text(row.Key));
            // The stored level 9 ends as a score of 8, replacing the 3 posted at the start.
            Assert.Equal(8, cloud.Score);
        }
    }
}

/// <summary>The failures the services settings can switch on, by their settings-file names.</summary>
internal static class GameServicesFailures
{
    public static IReadOnlyList<string> Names => GameServicesSettings.FailureNames;

    /// <summary>
    /// Builds the settings through the JSON parser, so "scorePost" becomes {"fail": ["scorePost"]}.
    /// The name is inserted unescaped and must not contain quotes or backslashes.
    /// </summary>
    public static ServicesSettings Failing(string name) =>
        GameServicesSettings.Parse($"{{\"fail\": [\"{name}\"]}}").Services;
}

/// <summary>A data folder that outlives one device, for a second start of the same install.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kw-data-").FullName;

    public void Dispose()
    {
        // An IOException during clean-up, such as a file still in use, is swallowed so that it
        // cannot fail a test whose checks passed; other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
