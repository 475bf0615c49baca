/*
 * Makes the preference store impossible to open in several real ways and checks the exception it
 * throws: its fault, its path and its reason. The theory builds one situation on disk, records the
 * folder's entries, tries to open the store, then compares the entries and, where progress had
 * been saved, makes the files writable and reads it back. The lock tests use a second SQLite
 * connection from HoldInRollbackMode as the other program. Situations with a read-only disk or an
 * immutable file need root, because they go through SmallDisk and SystemCommand.
 */
using System.Diagnostics;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Engine.Tests.Prefs;

/// <summary>A store that cannot be used is reported with its path and reason, never swapped for a throwaway one.</summary>
public sealed class UnusableStoreTests : IDisposable
{
    private readonly Log log = new() { WriteToConsole = false };

    public void Dispose() => log.Dispose();

    /// <summary>
    /// These names also steer the test: they select the switch case, "read-only" mounts a small
    /// disk, and "damaged" skips the final read of the progress. Renaming one means checking all
    /// three uses.
    /// </summary>
    public static TheoryData<string> Unusable => new()
    {
        "prefs.db is a folder",
        "data folder below a file",
        "read-only disk",
        "read-only disk, log left by a killed game",
        "log left by a killed game cannot be written",
        "damaged file on a read-only disk",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableStoreIsReportedAndWhatIsSavedStaysAsItWas(string situation)
    {
        using var folder = new TempFolder();
        // A using declaration accepts null, so situations without a small disk need no cleanup of
        // their own.
        using var disk = situation.Contains("read-only") ? new SmallDisk() : null;
        string dataFolder = disk?.Path ?? folder.Path;
        IDisposable? immutable = null;
        string expected;
        switch (situation)
        {
            case "prefs.db is a folder":
                Directory.CreateDirectory(Path.Combine(dataFolder, "prefs.db"));
                expected = "it is a folder, not a file";
                break;
            case "data folder below a file":
                // A plain file stands where the parent folder should be, so creating the data
                // folder below it fails even for root.
                File.WriteAllText(folder.File("blocker"), "not a folder");
                dataFolder = Path.Combine(folder.File("blocker"), "data");
                expected = "its folder cannot be made";
                break;
            case "read-only disk":
                // The store is closed before the remount, since Linux refuses to make a file
                // system read-only while a file on it is open for writing.
                using (var store = new SqlitePreferenceStore(dataFolder, log)) SaveProgress(store);
                disk!.MakeReadOnly();
                expected = "it cannot be written (Read-only file system";
                break;
            case "read-only disk, log left by a killed game":
                ProbeProcess.WriteAndKill(dataFolder, "s:NORMAL_LEVEL_SAVE_KEY=7", "s:TOTAL_COINS_SAVE_KEY=1234");
                // The situation depends on the killed process leaving its log behind. Without it
                // this case would only repeat the plain read-only disk.
                Assert.True(File.Exists(Path.Combine(dataFolder, "prefs.db-wal")));
                disk!.MakeReadOnly();
                expected = "it cannot be written (Read-only file system";
                break;
            case "log left by a killed game cannot be written":
                ProbeProcess.WriteAndKill(dataFolder, "s:NORMAL_LEVEL_SAVE_KEY=7", "s:TOTAL_COINS_SAVE_KEY=1234");
                // The file itself can be written, so SQLite opens it for writing; only a commit finds the log refusing.
                immutable = SystemCommand.Immutable(Path.Combine(dataFolder, "prefs.db-wal"));
                expected = "it cannot be written (Access to the path '" + Path.Combine(dataFolder, "prefs.db-wal");
                break;
            case "damaged file on a read-only disk":
                // The bytes begin 0, 7, 14, which is not the header of an SQLite file, so the
                // store meets a damaged database. The read-only disk then stops it from moving
                // that file aside.
                File.WriteAllBytes(Path.Combine(dataFolder, "prefs.db"), [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
                disk!.MakeReadOnly();
                expected = "could not be moved aside";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation));
        }
        // In the "below a file" situation the folder does not exist, so there is nothing to list
        // and the comparison further down is skipped.
        string[] filesBefore = Directory.Exists(dataFolder) ? Directory.GetFileSystemEntries(dataFolder) : [];

        PreferenceStoreUnavailableException e;
        // The immutable flag is lifted as soon as the attempt is over, even if the assertion
        // fails. Otherwise the reopen below could not write the log and the temp folder could not
        // be deleted.
        using (immutable) e = Assert.Throws<PreferenceStoreUnavailableException>(() => new SqlitePreferenceStore(dataFolder, log));

        Assert.Equal(PreferenceStoreFault.Unusable, e.Fault);
        Assert.Equal(Path.Combine(dataFolder, "prefs.db"), e.DatabasePath);
        Assert.StartsWith($"the preference store {e.DatabasePath} cannot be used: ", e.Message);
        Assert.Contains(expected, e.Message);
        if (Directory.Exists(dataFolder)) Assert.Equal(filesBefore, Directory.GetFileSystemEntries(dataFolder));
        // Only three situations saved progress that can be read back: the two read-only disks with
        // a sound store, and the immutable log. The others end here.
        if (situation.Contains("damaged") || (disk is null && immutable is null)) return;

        // Once the files can be written again the saved progress is all there.
        disk?.MakeWritable();
        using var reopened = new SqlitePreferenceStore(dataFolder, log);
        Assert.Equal("7", reopened.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
        Assert.Equal("1234", reopened.GetString("TOTAL_COINS_SAVE_KEY", "500"));
    }

    [Fact]
    public void OpenDefaultReportsAFolderThatCannotBeMade()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "not a folder");
        string dataFolder = Path.Combine(folder.File("blocker"), "data");

        // OpenDefault must let the exception through, and not fall back to some other folder.
        var e = Assert.Throws<PreferenceStoreUnavailableException>(() => SqlitePreferenceStore.OpenDefault(log, dataFolder));

        Assert.Equal(PreferenceStoreFault.Unusable, e.Fault);
        Assert.Contains(Path.Combine(dataFolder, "prefs.db"), e.Message);
    }

    [Fact]
    public void AFileLockedAtOpenIsWaitedForAWhileThenReportedAsLocked()
    {
        using var folder = new TempFolder();
        using var holder = HoldInRollbackMode(folder.File("prefs.db"));

        var waited = Stopwatch.StartNew();
        var e = Assert.Throws<PreferenceStoreUnavailableException>(() => new SqlitePreferenceStore(folder.Path, log));

        // The wait is real time, so this test takes at least two seconds.
        Assert.True(waited.Elapsed >= TimeSpan.FromSeconds(2), $"gave up after {waited.Elapsed}");
        Assert.Equal(PreferenceStoreFault.Locked, e.Fault);
        Assert.StartsWith($"the preference store {folder.File("prefs.db")} is locked by another program", e.Message);
    }

    [Fact]
    public void AFileLockedForAMomentAtOpenOpensOnceItIsFree()
    {
        using var folder = new TempFolder();
        // The thread below disposes the holder, so it is not a using variable here.
        var holder = HoldInRollbackMode(folder.File("prefs.db"));
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            holder.Dispose();
        });
        release.Start();

        // The lock is normally still held when this begins, so the constructor has to keep trying
        // for about 300 ms, well within the two seconds the previous test requires.
        using var store = new SqlitePreferenceStore(folder.Path, log);
        release.Join();

        Assert.Equal("7", store.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
        store.SetString("NORMAL_LEVEL_SAVE_KEY", "8");
        Assert.False(store.HasPendingWrites);
    }

    /// <summary>A store file of the old journal kind, held by another program in the middle of a write.</summary>
    private static SqliteConnection HoldInRollbackMode(string path)
    {
        // Without pooling, Dispose really closes the connection and lets go of the lock; a pooled
        // connection could stay open behind it.
        var holder = new SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        using var command = holder.CreateCommand();
        // No journal mode is set, so the file keeps SQLite's default rollback journal, where an
        // exclusive lock shuts out readers too. The level is committed before BEGIN EXCLUSIVE,
        // while the coins row belongs to the open transaction and is rolled back when the holder
        // closes.
        command.CommandText = """
            CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value NOT NULL) WITHOUT ROWID;
            INSERT INTO prefs VALUES ('NORMAL_LEVEL_SAVE_KEY', '7');
            BEGIN EXCLUSIVE;
            INSERT INTO prefs VALUES ('TOTAL_COINS_SAVE_KEY', '1234');
            """;
        command.ExecuteNonQuery();
        return holder;
    }

    /// <summary>
    /// Saves the same two values as the probe does in the killed-game situations, so one pair of
    /// assertions serves them all.
    /// </summary>
    private static void SaveProgress(SqlitePreferenceStore store)
    {
        store.SetString("NORMAL_LEVEL_SAVE_KEY", "7");
        store.SetString("TOTAL_COINS_SAVE_KEY", "1234");
    }
}
