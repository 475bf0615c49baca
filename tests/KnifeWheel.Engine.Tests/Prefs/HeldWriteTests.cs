/*
 * Drives a SqlitePreferenceStore against a disk that refuses its writes, through another
 * connection's lock or a full tmpfs. The store tests save a baseline, start the refusal, write,
 * and then compare what the store reads back, what the file holds and what was logged. Time is
 * simulated: Frames advances now and passes it to Tick, so retry waits need no sleeping. The last
 * test checks the retry schedule of PendingWrites without a store.
 */
using System.Diagnostics;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Engine.Tests.Prefs;

/// <summary>Writes the disk refuses are held, read back, retried frame by frame and saved once it takes them.</summary>
public sealed class HeldWriteTests : IDisposable
{
    private const string Level = "NORMAL_LEVEL_SAVE_KEY";
    private const string Coins = "TOTAL_COINS_SAVE_KEY";
    private const double FrameTime = 1.0 / 60.0;
    private readonly Log log = new() { WriteToConsole = false };
    /// <summary>
    /// Arguments of PendingWritesChanged in the order raised: true when the store starts holding
    /// writes, false when they have landed.
    /// </summary>
    private readonly List<bool> announced = new();
    private double now;

    public void Dispose() => log.Dispose();

    public static TheoryData<string> Refusals => new() { Refusal.Locked, Refusal.DiskFull };

    /// <summary>
    /// Call this before refusal.Start, because the baseline of level 6 and 1000 coins must reach
    /// the file. The handler is attached after those writes, so announced covers only what the test
    /// does next. The caller disposes the store.
    /// </summary>
    private SqlitePreferenceStore OpenWithSavedProgress(Refusal refusal)
    {
        var store = new SqlitePreferenceStore(refusal.Path, log);
        store.SetString(Level, "6");
        store.SetString(Coins, "1000");
        store.PendingWritesChanged += announced.Add;
        return store;
    }

    /// <summary>Runs frames of the host's loop, which ticks the store once a frame.</summary>
    private void Frames(SqlitePreferenceStore store, int count)
    {
        for (int i = 0; i < count; i++)
        {
            now += FrameTime;
            store.Tick(now);
        }
    }

    /// <summary>Runs frames until the held writes have landed, for no longer than the longest retry wait and a second.</summary>
    private void FramesUntilSaved(SqlitePreferenceStore store)
    {
        // The bound is in frames at 60 a second: a longest delay of 8 s, for example, would allow
        // 60 * 8 + 60 = 540 frames.
        for (int frames = 0; store.HasPendingWrites && frames < 60 * (int)PendingWrites.LongestRetryDelay + 60; frames++) Frames(store, 1);
        Assert.False(store.HasPendingWrites, "held writes never landed");
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedWriteIsHeldReadBackAndSavedOnceTheDiskTakesIt(string kind)
    {
        using var refusal = Refusal.Make(kind);
        using (var store = OpenWithSavedProgress(refusal))
        {
            refusal.Start();
            long revision = store.Revision;
            store.SetString(Level, "7");
            store.SetString(Coins, "1001");
            store.SetInt("IsFirstTimeC", 0);

            Assert.True(store.HasPendingWrites);
            // A held value is the one read back, so it counts as written.
            Assert.Equal(revision + 3, store.Revision);
            // Three writes were refused but the event came once, since it marks the change of
            // state and not each write.
            Assert.Equal([true], announced);
            Assert.Equal("7", store.GetString(Level, "1"));
            Assert.Equal("1001", store.GetString(Coins, "500"));
            // This key was never saved before the refusal, so its kind can only come from the held
            // value.
            Assert.Equal(PreferenceKind.Integer, store.GetKind("IsFirstTimeC"));
            Assert.Equal(0, store.GetInt("IsFirstTimeC", 1));
            Assert.Equal("6", refusal.OnDisk(Level));
            // Only the first refused write is logged as an error, so the message names the level
            // and not the coins.
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains($"failed a write of \"{Level}\"", error.Message);
            Assert.Contains(refusal.Error, error.Message);

            // Five seconds of play with the disk still refusing: nothing is lost, and the refusal is logged once.
            Frames(store, 300);
            // Waits of 0.25, 0.5, 1 and 2 s add up to 3.75 s, so several retries fit into these 5
            // s and fail without another error entry.
            Assert.True(store.HasPendingWrites);
            Assert.Equal("7", store.GetString(Level, "1"));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error);

            refusal.Lift();
            FramesUntilSaved(store);
            Assert.Equal([true, false], announced);
            Assert.Equal("7", refusal.OnDisk(Level));
            Assert.Equal("1001", refusal.OnDisk(Coins));
            // SQLite integers come back as long, so the expected value has to be 0L; a boxed int 0
            // would not be equal.
            Assert.Equal(0L, refusal.OnDisk("IsFirstTimeC"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved the values it was holding"));
        }
        // The first store is closed by now, so these values can only come from the file and not
        // from held memory.
        using var reopened = new SqlitePreferenceStore(refusal.Path, log);
        Assert.Equal("7", reopened.GetString(Level, "1"));
        Assert.Equal("1001", reopened.GetString(Coins, "500"));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ALaterWriteTakesTheHeldOnesWithIt(string kind)
    {
        using var refusal = Refusal.Make(kind);
        using var store = OpenWithSavedProgress(refusal);
        refusal.Start();
        store.SetString(Level, "7");
        store.SetString(Coins, "1001");
        Assert.True(store.HasPendingWrites);

        refusal.Lift();
        // No frame has run since: the write itself retries what is held.
        store.SetString(Coins, "1002");

        // Tick was never called here, so both the landing and the false event happened inside
        // SetString. The held 1001 was replaced by 1002, while the level went along untouched.
        Assert.False(store.HasPendingWrites);
        Assert.Equal([true, false], announced);
        Assert.Equal("7", refusal.OnDisk(Level));
        Assert.Equal("1002", refusal.OnDisk(Coins));
    }

    [Fact]
    public void AWriteRefusedPartWayThroughIsSavedOnceTheDiskHasRoom()
    {
        // 16 MiB leaves room for the 3,000,000 character snapshot once the filler is gone.
        using var disk = new SmallDisk(kilobytes: 16 * 1024);
        using var store = new SqlitePreferenceStore(disk.Path, log);
        store.SetString(Level, "6");
        store.PendingWritesChanged += announced.Add;
        disk.Fill();
        // More than the page cache holds, so the write itself meets the full disk, not only its commit.
        string snapshot = new('k', 3_000_000);

        store.SetString("CLOUD_SNAPSHOT", snapshot);
        store.SetString(Level, "7");
        Assert.True(store.HasPendingWrites);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("database or disk is full"));

        disk.Free();
        FramesUntilSaved(store);
        Assert.Equal([true, false], announced);
        // The same statements take the next write at once.
        store.SetString(Level, "8");
        Assert.False(store.HasPendingWrites);
        // Closed by hand so that the reopened store reads from the file; the using closes it a
        // second time at the end, which Dispose has to tolerate.
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(disk.Path, log);
        Assert.Equal(snapshot, reopened.GetString("CLOUD_SNAPSHOT"));
        Assert.Equal("8", reopened.GetString(Level, "1"));
    }

    [Fact]
    public void ClosingTriesOnceMoreAndNamesTheValuesItCouldNotSave()
    {
        using var refusal = Refusal.Make(Refusal.Locked);
        // No using here, because closing while the disk still refuses is the step being tested.
        var store = OpenWithSavedProgress(refusal);
        refusal.Start();
        store.SetString(Level, "7");
        store.SetString(Coins, "1001");
        store.SetString(Coins, "1002");
        store.SetInt("IsFirstTimeC", 0);

        store.Dispose();

        var unsaved = log.Entries.Last(e => e.Level == LogLevel.Error);
        Assert.Contains("closed with 3 value(s) unsaved", unsaved.Message);
        // The values are listed by key in ordinal order, not in the order written. Coins was set
        // twice but counts once, with its last value, which makes three. Strings are quoted and
        // integers are not.
        Assert.EndsWith($"unsaved: \"IsFirstTimeC\" = 0, \"{Level}\" = \"7\", \"{Coins}\" = \"1002\"", unsaved.Message);
        refusal.Lift();
        // Lifting the refusal after the close brings nothing back: the file still has the
        // baseline.
        Assert.Equal("6", refusal.OnDisk(Level));
        Assert.Equal("1000", refusal.OnDisk(Coins));
    }

    [Fact]
    public void ClosingSavesWhatIsHeldWhenTheDiskTakesItAgain()
    {
        using var refusal = Refusal.Make(Refusal.DiskFull);
        using (var store = OpenWithSavedProgress(refusal))
        {
            refusal.Start();
            store.SetString(Level, "7");
            Assert.True(store.HasPendingWrites);
            // Lifted with no frame run afterwards, so the attempt made on closing is what saves
            // the level and raises the false event.
            refusal.Lift();
        }
        Assert.Equal("7", refusal.OnDisk(Level));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("unsaved"));
        Assert.Equal([true, false], announced);
    }

    [Fact]
    public void RetriesComeLessOftenTheLongerTheDiskRefuses()
    {
        var held = new PendingWrites();
        held.Set(Level, "7");
        double at = 10;
        held.StartRetrying(at);
        // The wait doubles after each failure from 0.25 s up to 8 s; the second 8 shows that it
        // stops growing there.
        foreach (double wait in new[] { 0.25, 0.5, 1, 2, 4, 8, 8 })
        {
            Assert.False(held.IsDue(at + wait - 0.01));
            // The due time itself counts as due. The first retry falls at 10.25 and, once that
            // fails, the next at 10.75, as each wait runs from the last failure.
            Assert.True(held.IsDue(at + wait));
            at += wait;
            held.RetryFailed(at);
        }
        held.Clear();
        // With nothing held no retry comes due, even long after the longest wait.
        Assert.False(held.IsDue(at + 100));
    }
}
