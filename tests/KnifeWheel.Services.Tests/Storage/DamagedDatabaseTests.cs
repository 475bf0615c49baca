/*
 * Checks what opening does when the database cannot be used. A damaged file is moved aside
 * unchanged and reported once, and the next open of the same folder starts with an empty database.
 * A path that cannot hold a database gives a plain storage error, and what is there stays as it
 * was.
 */
using KnifeWheel.Services.Sqlite;

namespace KnifeWheel.Services.Tests.Storage;

public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Damages => ["not a database", "truncated pages"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideAndTheNextOpenStartsFresh(string damage)
    {
        string path = folder.File(LocalGameServices.DatabaseFileName);
        var log = new RecordingLog();
        var configuration = new ServicesConfiguration("levels", ["CHR1"]);
        using (var services = LocalGameServices.Open(folder.Path, configuration, ServicesSettings.Online, log))
        {
            // Enough rows that the file has pages beyond the header to damage.
            for (int i = 0; i < 200; i++)
            {
                var game = services.OpenSavedGame("GAME_" + i, ConflictPolicy.KeepBase).Value!;
                services.CommitSavedGame(game, new byte[500]);
            }
        }
        // Read only after the using block has disposed the services, so nothing writes to the file
        // while it is being replaced.
        byte[] original = File.ReadAllBytes(path);
        // The text fails as a database from its first bytes. The other case keeps the first third,
        // with the SQLite header in it, and adds 4096 zero bytes, so the damage lies past the
        // header.
        byte[] damaged = damage == "not a database"
            ? "this is a text file, not a database"u8.ToArray()
            : original[..(original.Length / 3)].Concat(new byte[4096]).ToArray();
        File.WriteAllBytes(path, damaged);
        // A write-ahead log left beside the file could let SQLite bring back good pages over the
        // damaged ones. Deleting a file that does not exist is no error.
        File.Delete(path + "-wal");

        var error = Assert.Throws<ServicesStorageCorruptException>(() => LocalGameServices.Open(folder.Path, configuration, ServicesSettings.Online, log));

        Assert.Contains("damaged", error.Message, StringComparison.Ordinal);
        Assert.Contains(error.MovedTo, error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        Assert.Equal(damaged, File.ReadAllBytes(error.MovedTo));

        using var fresh = LocalGameServices.Open(folder.Path, configuration, ServicesSettings.Online, log);
        var reopened = fresh.OpenSavedGame("GAME_1", ConflictPolicy.KeepBase);
        Assert.Equal(ServiceStatus.Success, reopened.Status);
        // GAME_1 was committed before the damage, so version 0 shows that this is a new database
        // and not a repaired one.
        Assert.Equal(0, reopened.Value!.Version);
        Assert.True(File.Exists(error.MovedTo));
    }

    [Fact]
    public void AnUnusableFolderIsAStorageErrorAndMovesNothing()
    {
        string notAFolder = folder.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        // The parent of the database path is a file, so no folder can be there for SQLite to
        // create the database in.
        var error = Assert.Throws<ServicesStorageException>(() => new SqliteServicesStorage(Path.Combine(notAFolder, "services.db")));
        Assert.Contains("cannot be opened", error.Message, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(notAFolder));
    }
}
