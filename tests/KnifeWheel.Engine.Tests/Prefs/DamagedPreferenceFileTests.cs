/*
 * Checks what SqlitePreferenceStore does when prefs.db holds something it cannot use. The file
 * must be moved aside with its bytes unchanged, an error logged, and an empty store started under
 * the old name. Most tests write a prepared file into a temporary folder, open a store on it, then
 * inspect the folder, the log and the values read back; the last one damages the file while a
 * store has it open. An empty file is the exception, as it counts as a new store.
 */
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Engine.Tests.Prefs;

public sealed class DamagedPreferenceFileTests : IDisposable
{
    /// <summary>
    /// Serves as the offset of the second page, so the damage lands where intended only while the
    /// store's database uses pages of this size.
    /// </summary>
    private const int PageSize = 4096;
    private readonly TempFolder folder = new();
    private readonly Log log = new() { WriteToConsole = false };

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    private string DbPath => folder.File("prefs.db");

    /// <summary>A real store file of several pages, closed cleanly so it is all in the main file.</summary>
    private byte[] HealthyFileBytes()
    {
        // The store has to be closed before the file is read, or recent writes could still be in
        // the write-ahead log.
        using (var store = new SqlitePreferenceStore(folder.Path, log))
        {
            // The values alone come to 12,000 characters; with keys and the first page they fill
            // the four pages asserted below.
            for (int i = 0; i < 200; i++) store.SetString($"CHR{i}", new string((char)('a' + i % 26), 60));
        }
        byte[] bytes = File.ReadAllBytes(DbPath);
        // Clears the path, leaving the caller to write its damaged version there.
        File.Delete(DbPath);
        Assert.True(bytes.Length >= 4 * PageSize, $"fixture has only {bytes.Length} bytes");
        return bytes;
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and different seeds keep the files of one
    /// test distinguishable.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Each name needs an arm in MakeDamaged, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Damage => new() { "garbage bytes", "truncated", "valid header, broken page" };

    /// <summary>
    /// The truncated case keeps 5096 bytes: the whole first page, header included, and 1000 bytes
    /// of the second. The rest of the database is missing.
    /// </summary>
    private byte[] MakeDamaged(string damage) => damage switch
    {
        "garbage bytes" => Noise(3 * PageSize, 1),
        "truncated" => HealthyFileBytes()[..(PageSize + 1000)],
        "valid header, broken page" => BreakSecondPage(HealthyFileBytes()),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// Overwrites bytes 4096 to 8191 of the array it is given. The assertion confirms that SQLite's
    /// 16-byte signature is intact, so looking at the file's start is not enough to notice this
    /// damage.
    /// </summary>
    private static byte[] BreakSecondPage(byte[] bytes)
    {
        Noise(PageSize, 2).CopyTo(bytes, PageSize);
        Assert.Equal("SQLite format 3\0", System.Text.Encoding.ASCII.GetString(bytes, 0, 16));
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileIsSetAsideWithItsLogAndAFreshStoreStarts(string damage)
    {
        byte[] original = MakeDamaged(damage);
        // The log belongs to the damaged database, so it must move with it and not be left beside
        // the fresh file.
        byte[] wal = Noise(5000, 3);
        File.WriteAllBytes(DbPath, original);
        File.WriteAllBytes(DbPath + "-wal", wal);

        using (var store = new SqlitePreferenceStore(folder.Path, log))
        {
            // Two of the damaged files were made from a store holding this key, so its absence
            // shows that nothing was carried over from them.
            Assert.False(store.HasKey("CHR5"));
            Assert.Equal("1", store.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
            store.SetString("NORMAL_LEVEL_SAVE_KEY", "4");
        }

        string setAside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.corrupt-*.db"));
        Assert.Equal(original, File.ReadAllBytes(setAside));
        Assert.Equal(wal, File.ReadAllBytes(setAside + "-wal"));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(DbPath, error.Message);
        Assert.Contains(setAside, error.Message);

        // The second opening must find the value on disk and log no further error, which shows
        // that the replacement is a sound store.
        using var reopened = new SqlitePreferenceStore(folder.Path, log);
        Assert.Equal("4", reopened.GetString("NORMAL_LEVEL_SAVE_KEY", "1"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ASecondDamagedFileNeverOverwritesTheFirstSetAside()
    {
        byte[] first = Noise(2 * PageSize, 10);
        byte[] second = Noise(2 * PageSize, 11);

        File.WriteAllBytes(DbPath, first);
        // Opening is enough to have the file set aside. The second round follows at once, so the
        // names must differ even for damage found in quick succession.
        new SqlitePreferenceStore(folder.Path, log).Dispose();
        File.WriteAllBytes(DbPath, second);
        new SqlitePreferenceStore(folder.Path, log).Dispose();

        var kept = Directory.GetFiles(folder.Path, "prefs.corrupt-*.db").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, bytes => bytes.SequenceEqual(first));
        Assert.Contains(kept, bytes => bytes.SequenceEqual(second));
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotDamage()
    {
        // SQLite itself accepts a zero-length file as an empty database.
        File.WriteAllBytes(DbPath, []);
        using var store = new SqlitePreferenceStore(folder.Path, log);
        store.SetInt("FirstLaunch", 1);
        Assert.Equal(1, store.GetInt("FirstLaunch"));
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.corrupt-*"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ADatabaseOfAnotherShapeIsSetAsideRatherThanMisread()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while the store tries to move it.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // A sound database whose prefs table has other columns, so an integrity check alone
            // would accept it.
            command.CommandText = "CREATE TABLE prefs (name TEXT, amount REAL); INSERT INTO prefs VALUES ('coins', 1.5)";
            command.ExecuteNonQuery();
        }
        byte[] original = File.ReadAllBytes(DbPath);

        using var store = new SqlitePreferenceStore(folder.Path, log);

        store.SetString("TOTAL_COINS_SAVE_KEY", "510");
        Assert.Equal("510", store.GetString("TOTAL_COINS_SAVE_KEY"));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path, "prefs.corrupt-*.db"))));
    }

    [Fact]
    public void DamageMetMidRunIsLoggedSetAsideAndTheGameKeepsGoing()
    {
        using var store = new SqlitePreferenceStore(folder.Path, log);
        for (int i = 0; i < 200; i++) store.SetString($"CHR{i}", new string('z', 60));
        store.SetString("TOTAL_COINS_SAVE_KEY", "700");

        // Another writer moves the log into the file, which makes the store drop its page cache on its next
        // read; then the file is damaged behind the store's back.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // The insert gives the store a change to notice. The checkpoint then moves the log's
            // pages into the main file and empties the log, so no intact copies remain there to
            // answer the read.
            command.CommandText = "INSERT INTO prefs VALUES ('outside', 'x') ON CONFLICT DO NOTHING; PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
        }
        // The store still has the file open, so sharing must be allowed.
        using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // The first page is spared, and everything after it becomes noise.
            file.Position = PageSize;
            file.Write(Noise((int)file.Length - PageSize, 4));
        }

        // Taken just before the read, so the only thing that can raise it is the replacement made
        // during that read.
        long revision = store.Revision;
        // The saved 700 is lost with the damaged file, so the caller gets its own default and no
        // exception.
        Assert.Equal("500", store.GetString("TOTAL_COINS_SAVE_KEY", "500"));
        // The read replaced the file: whoever keeps a value read before must read it again.
        Assert.True(store.Revision > revision);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failed a read"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("prefs.corrupt-"));
        Assert.Single(Directory.GetFiles(folder.Path, "prefs.corrupt-*.db"));

        store.SetString("TOTAL_COINS_SAVE_KEY", "701");
        Assert.Equal("701", store.GetString("TOTAL_COINS_SAVE_KEY"));
        // Closed here so that the next store reads from disk. The using declaration disposes it
        // again at the end, so a second Dispose must do no harm.
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(folder.Path, log);
        Assert.Equal("701", reopened.GetString("TOTAL_COINS_SAVE_KEY"));
    }
}
