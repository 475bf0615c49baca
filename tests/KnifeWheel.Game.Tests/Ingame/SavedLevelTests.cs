/*
 * Runs the in-game controller over a preference store prepared with a saved level, then completes
 * the level and checks what was stored and logged. Each test seeds the store before StartPlaying,
 * because the level is read from there when play starts. The theory covers values of both stored
 * kinds at and beyond the limits; the two facts use DiskRefusal to compare the log with what has
 * reached the disk.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Tests.Persistence;

namespace KnifeWheel.Game.Tests.Ingame;

/// <summary>What the in-game controller makes of the saved level, and how it proves the next one is saved.</summary>
public class SavedLevelTests
{
    /// <summary>
    /// The top value played is 2147483646, so completing it stores 2147483647, which still fits an
    /// int; playing 2147483647 itself would overflow on the next level.
    /// </summary>
    public static TheoryData<string, bool, int, string?> StoredLevels => new()
    {
        // stored, as an integer, the level played, the one warning
        { "0", false, 1, "stored level 0 is below 1; playing level 1" },
        { "-5", false, 1, "stored level -5 is below 1; playing level 1" },
        { "-2147483648", false, 1, "stored level -2147483648 is below 1; playing level 1" },
        { "2147483647", false, 2147483646, "stored level 2147483647 is past the last level the tables cover; playing level 2147483646" },
        { "7", true, 7, null },
        { "2147483647", true, 2147483646, "stored level 2147483647 is past the last level the tables cover; playing level 2147483646" },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void AStoredLevelOfEitherKindIsPlayedInsideTheTablesRangeWithOneWarning(string stored, bool asInteger, int played, string? warning)
    {
        using var f = new IngameFixture();
        if (asInteger) f.Test.Prefs.SetInt(PrefKeys.NormalLevel, int.Parse(stored));
        else f.Test.Prefs.SetString(PrefKeys.NormalLevel, stored);

        f.StartPlaying();

        Assert.Equal(played, f.Manager.CurrentLevel);
        Assert.Equal(played, f.Levels.Single());
        // a real level: a wheel to turn and knives to throw
        Assert.NotNull(f.Manager.TargetParameters);
        Assert.NotNull(f.Manager.CurrentShootableKnife);
        Assert.True(f.Manager.KnifeNumber > 0);
        Assert.Equal(stored, f.Test.Prefs.GetStringOfAnyKind(PrefKeys.NormalLevel, "absent")); // read, not rewritten

        f.Manager.CompletedLevel();

        Assert.Equal((played + 1).ToString(), f.Test.Prefs.GetString(PrefKeys.NormalLevel, "absent"));
        // Comparing the whole array checks the count as well as the text: a null warning expects
        // no entry, and a repeated warning fails.
        string[] warnings = f.World.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("stored level")).Select(e => e.Message).ToArray();
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, warnings);
    }

    [Fact]
    public void TheSavedLevelIsLoggedOnlyOnceItIsOnDisk()
    {
        using var f = new IngameFixture();
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "7");
        using var disk = new DiskRefusal(f.Test.DataFolder);
        f.StartPlaying();
        // The starting text differs from any disk content the test expects, so a "saved level 8"
        // entry that is never written fails the comparison below.
        object? onDiskWhenLogged = "not logged";
        f.World.Log.Written += e =>
        {
            if (e.Message == "saved level 8") onDiskWhenLogged = disk.OnDisk(PrefKeys.NormalLevel);
        };

        f.Manager.CompletedLevel();

        Assert.Equal("8", onDiskWhenLogged);
        int completed = f.World.Log.Entries.ToList().FindIndex(e => e.Message == "level 7: CompletedLevel");
        int saved = f.World.Log.Entries.ToList().FindIndex(e => e.Message == "saved level 8");
        // FindIndex gives -1 for a missing entry. A missing completion falls below 0, and a
        // missing save makes the upper bound -2, so either one fails along with a wrong order.
        Assert.InRange(completed, 0, saved - 1);
    }

    [Fact]
    public void ALevelTheDiskRefusesIsLoggedAsHeldThenAsSavedWhenItLands()
    {
        using var f = new IngameFixture();
        f.Test.Prefs.SetString(PrefKeys.NormalLevel, "7");
        using var disk = new DiskRefusal(f.Test.DataFolder);
        f.StartPlaying();
        // Refusal begins only after play has started, so level 7 is loaded normally and just the
        // write of level 8 is held.
        disk.Start();

        f.Manager.CompletedLevel();

        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "level 8 is held in memory until the disk takes it");
        f.Test.Step(120);
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Message == "saved level 8");

        disk.Lift();
        f.Test.Host.StepUntil("the held level saved", () => f.World.Log.Entries.Any(e => e.Message == "saved level 8"), 60 * 9);
        Assert.Equal("8", disk.OnDisk(PrefKeys.NormalLevel));
        Assert.False(f.Test.Prefs.HasPendingWrites);
    }
}
