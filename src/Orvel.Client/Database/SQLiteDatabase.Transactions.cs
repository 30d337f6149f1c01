using Microsoft.Data.Sqlite;

namespace Orvel.Database;

public sealed partial class SQLiteDatabase
{
    /// <summary>
    /// Starts a transaction: the statements that follow are written together by <see cref="Commit"/> or undone by
    /// <see cref="Rollback"/>. Much faster than one commit per statement when many rows are written.
    /// </summary>
    /// <exception cref="InvalidOperationException">A transaction is already open; they do not nest.</exception>
    public void BeginTransaction()
    {
        CheckOpen();
        if (_transaction is not null)
        {
            throw new InvalidOperationException("a transaction is already open on database " + databaseName + "; commit or roll it back first");
        }

        _transaction = _connection!.BeginTransaction();
    }

    /// <summary>Writes every statement since <see cref="BeginTransaction"/>.</summary>
    /// <remarks>If the store refuses the commit, the transaction stays open so the caller can roll it back.</remarks>
    public void Commit()
    {
        OpenTransaction().Commit();
        EndTransaction();
    }

    /// <summary>Undoes every statement since <see cref="BeginTransaction"/>.</summary>
    public void Rollback()
    {
        OpenTransaction().Rollback();
        EndTransaction();
    }

    private SqliteTransaction OpenTransaction()
    {
        CheckOpen();
        return _transaction ?? throw new InvalidOperationException("no transaction is open on database " + databaseName);
    }

    private void EndTransaction()
    {
        _transaction!.Dispose();
        _transaction = null;
    }
}
