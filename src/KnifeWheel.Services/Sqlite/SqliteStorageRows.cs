/*
 * Reads a prepared SQLite statement row by row: Read moves the statement to its next row, and the
 * column getters then read the row it stands on, so they need a Read that returned true.
 */
using KnifeWheel.Services.Storage;
using SQLitePCL;

namespace KnifeWheel.Services.Sqlite;

/// <summary>The rows of one prepared SQLite statement, stepped as they are read; disposing finishes the statement.</summary>
internal sealed class SqliteStorageRows(SqliteStorageConnection connection, sqlite3_stmt statement, long started) : IStorageRows
{
    private bool stepped;
    private bool done;

    public bool Read()
    {
        if (done) return false;
        // The first step goes through the connection; later ones step the statement directly.
        int result = stepped ? raw.sqlite3_step(statement) : connection.FirstStep(statement, started);
        stepped = true;
        if (result == raw.SQLITE_ROW) return true;
        // Set before the throw, because SQLite would start a finished statement over if stepped
        // again.
        done = true;
        if (result != raw.SQLITE_DONE) throw connection.Failure(result);
        return false;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    public long GetInt64(int column) => raw.sqlite3_column_int64(statement, column);

    public double GetDouble(int column) => raw.sqlite3_column_double(statement, column);

    public string GetString(int column) => raw.sqlite3_column_text(statement, column).utf8_to_string();

    public byte[] GetBytes(int column) => raw.sqlite3_column_blob(statement, column).ToArray();

    public void Dispose() => statement.Dispose();
}
