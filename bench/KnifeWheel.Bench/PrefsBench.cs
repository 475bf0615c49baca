/*
 * Measures the SQLite preference store in a fresh temp folder and prints a line per measure. Run
 * opens a new store, warms it up with writes, then hands each operation to Report, which times
 * every call and tallies the bytes allocated on this thread. The store is then closed and opened
 * again on the data it wrote, and CompareSynchronousFull times plain SQLite writes in a second
 * database beside it. The folder is shared by all these steps, so it is deleted last.
 */
using System.Diagnostics;
using System.Globalization;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Bench;

/// <summary>Cost of the preference store's reads, writes, flush and open, on the disk the temp folder is on.</summary>
public static class PrefsBench
{
    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "knifewheel-prefs-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"prefs: store in {folder}");
        try
        {
            using var log = new Log { WriteToConsole = false };
            var open = Stopwatch.StartNew();
            var store = new SqlitePreferenceStore(folder, log);
            open.Stop();
            Console.WriteLine($"prefs: open fresh                {open.Elapsed.TotalMilliseconds,8:F2} ms");

            for (int i = 0; i < 200; i++) store.SetString($"CHR{i}", "0");
            for (int i = 0; i < 2000; i++) store.SetInt("warm", i);

            // Warm keys with values made beforehand, so the bytes each are the store's own; a text read makes its string.
            string[] totals = ["500", "501"];
            // The index's lowest bit switches between the two totals, so each write changes the
            // stored value: call 0 writes 500, call 1 writes 501, call 2 writes 500 again.
            Report("SetString coin total", 20_000, i => store.SetString("TOTAL_COINS_SAVE_KEY", totals[i & 1]));
            Report("SetInt flag", 20_000, i => store.SetInt("IsFirstTimeC", i & 1));
            Report("GetString", 200_000, i => store.GetString("TOTAL_COINS_SAVE_KEY", "500"));
            Report("GetInt", 200_000, i => store.GetInt("IsFirstTimeC", 1));
            Report("HasKey (absent)", 200_000, i => store.HasKey("FirstLaunch"));
            // One operation here is the whole batch, so the printed times and bytes are for 30
            // writes and a flush together, number formatting included.
            Report("30 writes + Flush", 200, i =>
            {
                for (int f = 0; f < 30; f++) store.SetString("TOTAL_COINS_SAVE_KEY", f.ToString(CultureInfo.InvariantCulture));
                store.Flush();
            });
            store.Dispose();

            open.Restart();
            // The watch stops inside the using body, so the figure covers the constructor but not
            // the Dispose after it.
            using (new SqlitePreferenceStore(folder, log)) open.Stop();
            Console.WriteLine($"prefs: open existing (202 keys)  {open.Elapsed.TotalMilliseconds,8:F2} ms");

            CompareSynchronousFull(folder);
            if (log.Entries.Any(e => e.Level != LogLevel.Info)) Console.WriteLine("prefs: the store logged problems: " + log.Entries[^1].Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>What an fsync per commit would cost, for the record beside the store's own setting.</summary>
    private static void CompareSynchronousFull(string folder)
    {
        // Without pooling, disposing the connection closes its file, so no pooled handle is left
        // when Run deletes the folder.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "full.db")};Pooling=False");
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE t (k TEXT PRIMARY KEY, v) WITHOUT ROWID";
            setup.ExecuteNonQuery();
        }
        using var write = connection.CreateCommand();
        write.CommandText = "INSERT INTO t VALUES ('c', $v) ON CONFLICT (k) DO UPDATE SET v = excluded.v";
        var value = write.Parameters.Add("$v", SqliteType.Integer);
        value.Value = 0;
        write.Prepare();
        for (int i = 0; i < 200; i++) { value.Value = i; write.ExecuteNonQuery(); }
        Report("raw write, synchronous=FULL", 2_000, i => { value.Value = i; write.ExecuteNonQuery(); });
    }

    private static void Report(string name, int count, Action<int> operation)
    {
        var each = new double[count];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            long before = Stopwatch.GetTimestamp();
            operation(i);
            each[i] = Stopwatch.GetElapsedTime(before).TotalMicroseconds;
        }
        // The mean is taken over the whole loop and so includes the timestamp calls; the
        // percentiles come from the single timings.
        double mean = Stopwatch.GetElapsedTime(start).TotalMicroseconds / count;
        double perOperation = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)count;
        Array.Sort(each);
        // Percentiles are read by index from the sorted times: with n=200, p50 is entry 100 and
        // p99 entry 198.
        Console.WriteLine($"prefs: {name,-30} mean {mean,8:F2} us  p50 {each[count / 2],8:F2} us  p99 {each[count * 99 / 100],8:F2} us  max {each[^1],9:F2} us  {perOperation,7:F1} B each  (n={count})");
    }
}
