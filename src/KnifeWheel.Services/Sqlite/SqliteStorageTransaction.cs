using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Sqlite;

/// <summary>A transaction begun on a <see cref="SqliteStorageConnection"/>; disposed uncommitted, it is rolled back.</summary>
internal sealed class SqliteStorageTransaction(SqliteStorageConnection connection) : IStorageTransaction
{
    private bool finished;

    public void Commit()
    {
        connection.Execute("COMMIT");
        finished = true;
    }

    public void Dispose()
    {
        if (finished) return;
        finished = true;
        // SQLite ends a transaction by itself after some failures; rolling back then would only fail again.
        if (connection.InTransaction) connection.Execute("ROLLBACK");
    }
}
