/*
 * Runs the shared storage suite on a SQLite file in a temp folder that belongs to one test.
 */
using KnifeWheel.Services.Sqlite;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Tests.Storage;

public sealed class SqliteStorageTests : StorageContractTests
{
    private readonly TempFolder folder = new();

    protected override IServicesStorage Open() => new SqliteServicesStorage(folder.File("services.db"), Clock);

    public override void Dispose()
    {
        // The storage has to close its file before the folder is deleted, as an open file blocks
        // deletion on Windows.
        base.Dispose();
        folder.Dispose();
    }
}
