namespace KnifeWheel.Services.Storage;

/// <summary>The rows of one query, read forward; columns are numbered from 0 in the order the SELECT names them.</summary>
public interface IStorageRows : IDisposable
{
    /// <summary>Moves to the next row; false when there is none.</summary>
    bool Read();

    bool IsNull(int column);

    long GetInt64(int column);

    double GetDouble(int column);

    string GetString(int column);

    byte[] GetBytes(int column);
}
