namespace KnifeWheel.Services.Storage;

/// <summary>
/// One open connection to the database, used by one thread at a time. SQL takes its values as named
/// parameters (long, int, double, string, byte[]); a failure of the database is a
/// <see cref="ServicesStorageException"/>, whatever the database.
/// </summary>
public interface IStorageConnection : IDisposable
{
    /// <summary>Runs every statement of the SQL to its end.</summary>
    void Execute(string sql, params (string Name, object Value)[] parameters);

    /// <summary>Runs the SQL to its end; answers the first column of the first row, or null when there is no row or the value is NULL.</summary>
    long? ScalarInt64(string sql, params (string Name, object Value)[] parameters);

    /// <summary>The rows of one statement, read forward.</summary>
    IStorageRows Query(string sql, params (string Name, object Value)[] parameters);

    /// <summary>Starts a transaction for writing; the connection's statements run in it until it is committed or disposed, which rolls it back.</summary>
    IStorageTransaction BeginTransaction();
}
