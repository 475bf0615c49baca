/*
 * Checks a preference store that keeps text and integers under string keys in the prefs.db file of
 * a folder. The test class is built anew for each test, so every test starts with its own folder
 * and log. Stores opened through the helper share that folder, so closing one and opening another
 * shows what reached the disk, not what was held in memory. They share the log too, so a check of
 * its entries at the end covers all stores of the test.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Engine.Tests.Prefs;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = new() { WriteToConsole = false };

    /// <summary>
    /// Runs after the test body, when the stores that were opened there have been closed, so the
    /// folder goes last.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The caller owns the store and must dispose it. A second call in the same test opens the same
    /// database again.
    /// </summary>
    private SqlitePreferenceStore Open() => new(folder.Path, log);

    /// <summary>
    /// Each row aims at one way to lose text: an empty value taken for an absent one, characters
    /// outside ASCII, a NUL in the middle that could cut the string short, quotes and statements
    /// that would run if spliced into the SQL, and a value of 20,000 characters.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "NORMAL_LEVEL_SAVE_KEY", "12" },
        { "empty", "" },
        { "chinese", "关卡: 免费金币" },
        { "emoji and controls", "🔪\t\n\0end" },
        { "it's \"quoted\"; DROP TABLE prefs; --", "x'); DELETE FROM prefs; --" },
        { "long", new string('k', 20_000) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextRoundTripsNowAndAfterReopen(string key, string value)
    {
        using (var store = Open())
        {
            // A second key shows that writing one row leaves the others alone. It would vanish if
            // the DELETE in one of the values were ever executed.
            store.SetString("neighbour", "stays");
            store.SetString(key, value);
            Assert.Equal(value, store.GetString(key));
            // An absent key also reads as "" without a default, so for the empty value only this
            // read and HasKey prove that something was stored.
            Assert.Equal(value, store.GetString(key, "default"));
            Assert.True(store.HasKey(key));
        }
        using (var reopened = Open())
        {
            Assert.Equal(value, reopened.GetString(key, "default"));
            Assert.Equal("stays", reopened.GetString("neighbour"));
            Assert.True(reopened.HasKey(key));
        }
        // An entry of any level but Info, such as a warning, fails the test, so these reads and
        // writes must succeed without complaint.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The two extremes cover the whole range of int. Zero matters because it is also what an
    /// absent key gives, which is why the reads with 77 as default are needed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntegerRoundTripsNowAndAfterReopen(int value)
    {
        using (var store = Open())
        {
            store.SetInt("IsFirstTimeC", value);
            Assert.Equal(value, store.GetInt("IsFirstTimeC"));
            Assert.Equal(value, store.GetInt("IsFirstTimeC", 77));
        }
        using var reopened = Open();
        Assert.Equal(value, reopened.GetInt("IsFirstTimeC", 77));
        Assert.True(reopened.HasKey("IsFirstTimeC"));
    }

    [Fact]
    public void AbsentKeysReadAsDefaults()
    {
        using var store = Open();
        // With another key stored the table is not empty, so the defaults below come from a failed
        // match on the key.
        store.SetString("other", "x");
        Assert.False(store.HasKey("FirstLaunch"));
        Assert.Equal("", store.GetString("FirstLaunch"));
        Assert.Equal("500", store.GetString("FirstLaunch", "500"));
        Assert.Equal(0, store.GetInt("FirstLaunch"));
        Assert.Equal(-3, store.GetInt("FirstLaunch", -3));
        // Keys are exact: neither case nor surrounding space matches another key.
        Assert.False(store.HasKey("OTHER"));
        Assert.False(store.HasKey("other "));
    }

    [Fact]
    public void EachKeyKeepsItsKindAndAWriteOfTheOtherKindReplacesIt()
    {
        using var store = Open();
        // From here "digits" holds text and "flag" an integer. Each is read first as the wrong
        // kind, which gives the reader's default although HasKey is true.
        store.SetString("digits", "42");
        store.SetInt("flag", 1);

        // Text that looks like a number is still text: integer readers get their default, not 42.
        Assert.Equal(0, store.GetInt("digits"));
        Assert.Equal(9, store.GetInt("digits", 9));
        Assert.Equal("", store.GetString("flag"));
        Assert.Equal("fallback", store.GetString("flag", "fallback"));
        Assert.True(store.HasKey("digits"));
        Assert.True(store.HasKey("flag"));

        // Writing the other kind replaces the entry instead of adding a second one: "digits" now
        // reads as 5, and its old text "42" is gone even for a text reader.
        store.SetInt("digits", 5);
        store.SetString("flag", "on");
        Assert.Equal(5, store.GetInt("digits", 9));
        Assert.Equal("dflt", store.GetString("digits", "dflt"));
        Assert.Equal("on", store.GetString("flag", "fallback"));
        Assert.Equal(-1, store.GetInt("flag", -1));

        store.SetString("flag", "again");
        Assert.Equal("again", store.GetString("flag"));
    }

    [Fact]
    public void AReadOfTheOtherKindIsNamedInTheLogOncePerKey()
    {
        using var store = Open();
        store.SetInt("NORMAL_LEVEL_SAVE_KEY", 7);
        store.SetString("IsFirstTimeC", "1");

        // A reader that runs every frame: one warning per key, not one per read.
        for (int frame = 0; frame < 3; frame++)
        {
            // The stored 7 is not turned into text here; the caller's default "1" comes back.
            // Three frames with two such reads each make six mismatches.
            Assert.Equal("1", store.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
            Assert.Equal(0, store.GetInt("IsFirstTimeC"));
        }

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Six mismatched reads leave two warnings, one for each key. The exact count fails both
        // when a key is never named and when it is named again.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"NORMAL_LEVEL_SAVE_KEY\" holds an integer"));
        Assert.Contains(warnings, w => w.Contains("\"IsFirstTimeC\" holds text"));
    }

    [Fact]
    public void TheStoredKindIsToldAndTextCanBeReadFromEitherKind()
    {
        using (var store = Open())
        {
            store.SetInt("NORMAL_LEVEL_SAVE_KEY", 7);
            store.SetInt("negative", -12);
            store.SetString("TOTAL_COINS_SAVE_KEY", "1234");
        }
        // The kinds are asked of a newly opened store, so they must come from the file and not
        // from what the first store remembers.
        using var reopened = Open();

        Assert.Equal(PreferenceKind.Integer, reopened.GetKind("NORMAL_LEVEL_SAVE_KEY"));
        Assert.Equal(PreferenceKind.Text, reopened.GetKind("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal(PreferenceKind.Absent, reopened.GetKind("FirstLaunch"));
        // A level stored as an integer is still level 7 to a reader that asks for either kind.
        Assert.Equal("7", reopened.GetStringOfAnyKind("NORMAL_LEVEL_SAVE_KEY", "1"));
        Assert.Equal("-12", reopened.GetStringOfAnyKind("negative", "1"));
        Assert.Equal("1234", reopened.GetStringOfAnyKind("TOTAL_COINS_SAVE_KEY", "500"));
        // Only an absent key falls back to the default here; a stored value of either kind wins
        // over it.
        Assert.Equal("1", reopened.GetStringOfAnyKind("FirstLaunch", "1"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void PerFrameWritesOfACountingAnimationAllLandAndTheLastOneSurvives()
    {
        // The coin counter writes the running total every frame for 0.5 s at 60 frames per second.
        const double frameTime = 1.0 / 60.0;
        using (var store = Open())
        {
            // Runs for frames 1 to 30. The small tolerance keeps frame 30 in the loop even if 30
            // times the rounded 1/60 lands a hair above 0.5.
            for (int frame = 1; frame * frameTime <= 0.5 + 1e-9; frame++)
            {
                // Counts from 500 up to 600: frame 1 gives 503, frame 15 gives 550 and frame 30
                // gives 600, the value expected after reopening.
                string shown = (500 + (int)Math.Round(100 * frame * frameTime / 0.5)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                store.SetString("TOTAL_COINS_SAVE_KEY", shown);
                Assert.Equal(shown, store.GetString("TOTAL_COINS_SAVE_KEY"));
            }
        }
        using var reopened = Open();
        Assert.Equal("600", reopened.GetString("TOTAL_COINS_SAVE_KEY", "500"));
    }

    [Fact]
    public void FlushLeavesEverythingInTheMainFileAlone()
    {
        using var store = Open();
        store.SetString("SELECTED_CHARACTER_SAVE_KEY", "3");
        store.SetInt("IsFirstTimeUC", 0);
        // SQLite keeps new writes in the -wal file until a checkpoint. It must hold something now,
        // or finding it empty after the flush would prove nothing.
        Assert.True(new FileInfo(folder.File("prefs.db-wal")).Length > 0);

        store.Flush();

        // A new FileInfo is made because an existing one keeps the length it read first. The file
        // must still exist, as Length throws for a missing one.
        Assert.Equal(0, new FileInfo(folder.File("prefs.db-wal")).Length);
        // A copy of only the main file, taken while the store is still open, holds the values.
        using var copyFolder = new TempFolder();
        File.Copy(folder.File("prefs.db"), copyFolder.File("prefs.db"));
        using var copy = new SqlitePreferenceStore(copyFolder.Path, log);
        Assert.Equal("3", copy.GetString("SELECTED_CHARACTER_SAVE_KEY"));
        // The default of 1 differs from the stored 0, so a lost row cannot pass for a found one.
        Assert.Equal(0, copy.GetInt("IsFirstTimeUC", 1));
    }

    [Fact]
    public void EachReadSeesTheFileAsItIsNowAndLeavesNoReadOpen()
    {
        using var store = Open();
        store.SetString("TOTAL_COINS_SAVE_KEY", "500");
        store.SetInt("IsFirstTimeC", 1);
        // Reading both keys before the outside change gives the store a chance to remember them;
        // the later reads fail if it answers from such a memory.
        Assert.Equal("500", store.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal(1, store.GetInt("IsFirstTimeC"));

        // Another program changes the file between two reads.
        using (var other = new SqliteConnection($"Data Source={folder.File("prefs.db")};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // The quoted '900' stays text and the bare 0 stays an integer, so each key keeps the
            // kind that its reader asks for.
            command.CommandText = "UPDATE prefs SET value = '900' WHERE key = 'TOTAL_COINS_SAVE_KEY'; UPDATE prefs SET value = 0 WHERE key = 'IsFirstTimeC'";
            command.ExecuteNonQuery();
        }
        Assert.Equal("900", store.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal(0, store.GetInt("IsFirstTimeC", 1));

        // A read that found its key keeps no snapshot of the file, which would stop the log from emptying.
        store.Flush();
        Assert.Equal(0, new FileInfo(folder.File("prefs.db-wal")).Length);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void OpenDefaultUsesTheFolderGivenToIt()
    {
        // The test only names this folder and does not create it, so opening the store has to.
        string nested = folder.File("nested");
        using (var store = SqlitePreferenceStore.OpenDefault(log, nested))
        {
            Assert.Equal(Path.Combine(nested, "prefs.db"), store.DatabasePath);
            store.SetInt("FirstLaunch", 1);
        }
        Assert.True(File.Exists(Path.Combine(nested, "prefs.db")));
    }

    [Fact]
    public void TheRevisionMovesWithEveryWriteOfEitherKindAndNotWithReads()
    {
        using var store = Open();
        // Only the difference counts: the number a new store starts with is not fixed by this
        // test.
        long start = store.Revision;
        store.SetString("NORMAL_LEVEL_SAVE_KEY", "3");
        store.SetInt("FirstLaunch", 1);
        // the same value again is a write all the same
        store.SetString("NORMAL_LEVEL_SAVE_KEY", "3");
        Assert.Equal(start + 3, store.Revision);

        // Neither reads of present and absent keys nor a flush may move the revision, so it can
        // tell a watcher that something was written.
        store.GetString("NORMAL_LEVEL_SAVE_KEY", "1");
        store.GetInt("FirstLaunch");
        store.HasKey("absent");
        store.GetKind("FirstLaunch");
        store.Flush();
        Assert.Equal(start + 3, store.Revision);
    }

    [Fact]
    public void ADisposedStoreReadsDefaultsAndIgnoresWrites()
    {
        // Disposed by hand in mid-test, because the calls after it are what is checked: they must
        // not throw.
        var store = Open();
        store.SetString("a", "1");
        store.Dispose();
        store.SetString("a", "2");
        store.Flush();
        Assert.Equal("d", store.GetString("a", "d"));
        Assert.False(store.HasKey("a"));
        using var reopened = Open();
        // The "1" written before disposal survives, and the "2" written after it was dropped.
        Assert.Equal("1", reopened.GetString("a"));
    }
}
