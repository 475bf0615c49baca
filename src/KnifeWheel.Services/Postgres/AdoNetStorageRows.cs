using System.Data.Common;
using System.Globalization;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Postgres;

/// <summary>The rows of an ADO.NET reader; disposing closes the reader and its command.</summary>
internal sealed class AdoNetStorageRows(DbCommand command, DbDataReader reader) : IStorageRows
{
    public bool Read()
    {
        try
        {
            return reader.Read();
        }
        catch (DbException e)
        {
            throw AdoNetStorageConnection.Failure(e);
        }
    }

    public bool IsNull(int column) => reader.IsDBNull(column);

    // Widened from whatever integer type the column has: an INTEGER column reads as int, a BIGINT one as long.
    public long GetInt64(int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    public double GetDouble(int column) => reader.GetDouble(column);

    public string GetString(int column) => reader.GetString(column);

    public byte[] GetBytes(int column) => (byte[])reader.GetValue(column);

    public void Dispose()
    {
        reader.Dispose();
        command.Dispose();
    }
}
