using System.Data.Common;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Services.Postgres;

/// <summary>An ADO.NET transaction; <paramref name="ended"/> tells its connection that its commands run outside it again.</summary>
internal sealed class AdoNetStorageTransaction(DbTransaction transaction, Action ended) : IStorageTransaction
{
    public void Commit()
    {
        try
        {
            transaction.Commit();
        }
        catch (DbException e)
        {
            throw AdoNetStorageConnection.Failure(e);
        }
    }

    public void Dispose()
    {
        ended();
        try
        {
            transaction.Dispose();
        }
        catch (DbException e)
        {
            throw AdoNetStorageConnection.Failure(e);
        }
    }
}
