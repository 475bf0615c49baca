/*
 * Runs SQL with named parameters over one ADO.NET connection. Execute, ScalarInt64 and Query build
 * their commands through one helper, which attaches whatever transaction the shared field holds.
 * BeginTransaction fills that field and disposing the returned transaction clears it, so commands
 * issued in between belong to it.
 */
using System.Data.Common;
using System.Globalization;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Postgres;

/// <summary>
/// A storage connection over an ADO.NET connection (Npgsql's). The driver's failures come out as
/// <see cref="ServicesStorageException"/> with the driver's message, so whoever handles storage
/// failures needs to know no ADO.NET type.
/// </summary>
internal sealed class AdoNetStorageConnection(DbConnection connection) : IStorageConnection
{
    private DbTransaction? transaction;

    public void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using DbCommand command = Command(sql, parameters);
        try
        {
            command.ExecuteNonQuery();
        }
        catch (DbException e)
        {
            throw Failure(e);
        }
    }

    public long? ScalarInt64(string sql, params (string Name, object Value)[] parameters)
    {
        using DbCommand command = Command(sql, parameters);
        object? value;
        try
        {
            value = command.ExecuteScalar();
        }
        catch (DbException e)
        {
            throw Failure(e);
        }
        // No row gives null and a NULL column gives DBNull; both answer null. Converting instead
        // of casting matters because an INTEGER column arrives as a boxed int, which cannot be
        // unboxed as long.
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public IStorageRows Query(string sql, params (string Name, object Value)[] parameters)
    {
        // Not in a using: on success the returned rows own the command and dispose it after the
        // reader, so only a failed ExecuteReader disposes it here.
        DbCommand command = Command(sql, parameters);
        try
        {
            return new AdoNetStorageRows(command, command.ExecuteReader());
        }
        catch (DbException e)
        {
            command.Dispose();
            throw Failure(e);
        }
    }

    public IStorageTransaction BeginTransaction()
    {
        try
        {
            transaction = connection.BeginTransaction();
        }
        catch (DbException e)
        {
            throw Failure(e);
        }
        // The callback runs at Dispose, not at Commit, so dispose the transaction before issuing
        // commands meant to run outside it.
        return new AdoNetStorageTransaction(transaction, () => transaction = null);
    }

    public void Dispose() => connection.Dispose();

    /// <summary>A driver failure as the storage reports it.</summary>
    public static ServicesStorageException Failure(DbException e) => new(e.Message, e);

    private DbCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
