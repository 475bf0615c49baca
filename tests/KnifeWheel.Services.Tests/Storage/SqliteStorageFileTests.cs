using KnifeWheel.Services.Sqlite;
using Microsoft.Data.Sqlite;

namespace KnifeWheel.Services.Tests.Storage;

/// <summary>How the SQLite storage shares its file: it waits for another writer, lets go of the file when disposed, and reports SQLite's refusals.</summary>
public sealed class SqliteStorageFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task AWriteWaitsForAnotherWriterAndSeesItsCommit()
    {
        string path = folder.File("services.db");
        using var storage = new SqliteServicesStorage(path);
        long ann = storage.GetOrCreatePlayer("ann");

        // Another program takes the write lock and writes a better score, not committed yet.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = $"BEGIN IMMEDIATE; INSERT INTO scores (player_id, leaderboard, score, updated_at) VALUES ({ann}, 'levels', 50, 0)";
            begin.ExecuteNonQuery();
        }
        Task<long> post = Task.Run(() => storage.PostScore(ann, "levels", 40));
        await Task.Delay(500, TestContext.Current.CancellationToken);
        Assert.False(post.IsCompleted, "the post should wait for the lock, not fail or go ahead");

        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }

        // The post ran after the other commit, on its data: 40 does not beat 50.
        Assert.Equal(50, await post.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task OpeningWaitsForAWriterOfAFileNotYetInWalMode()
    {
        // Another program made the file in SQLite's default journal mode and is writing to it.
        string path = folder.File("services.db");
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "CREATE TABLE notes (text TEXT); BEGIN IMMEDIATE; INSERT INTO notes VALUES ('x')";
            begin.ExecuteNonQuery();
        }
        Task<SqliteServicesStorage> open = Task.Run(() => new SqliteServicesStorage(path));
        await Task.Delay(500, TestContext.Current.CancellationToken);
        Assert.False(open.IsCompleted, "the open should wait for the lock, not fail");

        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }

        using SqliteServicesStorage storage = await open.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(1, storage.SchemaVersion());
    }

    [Fact]
    public void DisposingClosesEveryHandleOnTheFile()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "reads the process's open files from /proc");
        string path = folder.File("services.db");
        using (var storage = new SqliteServicesStorage(path))
        {
            long ann = storage.GetOrCreatePlayer("ann");
            Parallel.For(0, 8, i =>
            {
                storage.TryWriteSavedGame(ann, "GAME_" + i, [1, 2, 3], 0);
                storage.PostScore(ann, "levels", i);
                storage.TopScores("levels", 3);
            });
            Assert.NotEmpty(OpenHandlesOn(path));
        }

        Assert.Empty(OpenHandlesOn(path));
    }

    [Fact]
    public void ARefusalCarriesSqlitesCodeAndMessage()
    {
        string path = folder.File("services.db");
        File.WriteAllText(path, "this is a text file, not a database");

        var error = Assert.Throws<ServicesStorageCorruptException>(() => new SqliteServicesStorage(path));

        var refusal = Assert.IsType<SqliteStorageException>(error.InnerException);
        Assert.Equal(26, refusal.ResultCode);
        Assert.Equal("SQLite Error 26: 'file is not a database'.", refusal.Message);
    }

    // The process's open files that are the database or its -wal and -shm companions.
    private static List<string> OpenHandlesOn(string path)
    {
        var found = new List<string>();
        foreach (FileSystemInfo fd in new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos())
        {
            string? target;
            try
            {
                target = fd.LinkTarget;
            }
            catch (IOException)
            {
                // Closed by another test's thread while we looked.
                continue;
            }
            if (target is not null && target.StartsWith(path, StringComparison.Ordinal)) found.Add(target);
        }
        return found;
    }
}
