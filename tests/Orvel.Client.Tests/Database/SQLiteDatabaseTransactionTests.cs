/*
 * Checks when written rows become visible and when they are undone, by comparing the database
 * under test with TempStore.Scalar, a second connection that sees only committed data. A
 * transaction runs from BeginTransaction to one Commit, Rollback or Dispose, and calls outside
 * that order throw.
 */
using Microsoft.Data.Sqlite;
using Orvel.Database;

namespace Orvel.Client.Tests.Database;

public sealed class SQLiteDatabaseTransactionTests : IDisposable
{
    private readonly TempStore _store = new();
    private readonly SQLiteDatabase _db;

    public SQLiteDatabaseTransactionTests()
    {
        // The column is unique, so inserting the same text twice is a simple way to make a
        // statement fail. The table is created outside any transaction and therefore survives the
        // rollbacks.
        _db = _store.Open();
        _db.CreateTable("t", [new Column("x", Sqlite3DataType.TEXT, false, false, true, false)]);
    }

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Rows_written_in_a_transaction_reach_the_file_together_at_commit()
    {
        _db.BeginTransaction();
        for (var i = 0; i < 100; i++)
        {
            _db.Insert("t", new Row { ["x"] = "row " + i });
        }

        // The writing connection sees its own uncommitted rows, while the other still counts 0.
        Assert.Equal(100L, _db.Select("SELECT count(*) FROM t")[0][0]);
        Assert.Equal(0L, _store.Scalar("SELECT count(*) FROM t"));

        _db.Commit();

        Assert.Equal(100L, _store.Scalar("SELECT count(*) FROM t"));
    }

    [Fact]
    public void Rollback_after_a_failed_statement_undoes_the_rows_written_before_it()
    {
        _db.Insert("t", new Row { ["x"] = "before" });
        _db.BeginTransaction();
        _db.Insert("t", new Row { ["x"] = "inside" });
        _db.Update("t", new Row { ["x"] = "changed" }, "x = 'before'");
        // The constraint error undoes only this insert; the transaction stays open, so the
        // Rollback below is still valid.
        Assert.Throws<SqliteException>(() => _db.Insert("t", new Row { ["x"] = "inside" }));

        _db.Rollback();

        // Both the insert and the change to "changed" are gone; only the row written before the
        // transaction remains.
        Assert.Equal<object?>(["before"], Assert.Single(_db.SelectAll("t")));
        // Beginning again shows that the rollback really ended the first transaction; the final 2
        // is "before" plus "next".
        _db.BeginTransaction();
        _db.Insert("t", new Row { ["x"] = "next" });
        _db.Commit();
        Assert.Equal(2L, _store.Scalar("SELECT count(*) FROM t"));
    }

    [Fact]
    public void Disposing_with_a_transaction_open_rolls_it_back()
    {
        _db.BeginTransaction();
        _db.Insert("t", new Row { ["x"] = "lost" });

        _db.Dispose();

        Assert.Equal(0L, _store.Scalar("SELECT count(*) FROM t"));
    }

    [Theory]
    [InlineData("begin twice", "already open")]
    [InlineData("commit without begin", "no transaction is open")]
    [InlineData("roll back without begin", "no transaction is open")]
    [InlineData("commit twice", "no transaction is open")]
    public void Transactions_do_not_nest_and_end_once(string misuse, string message)
    {
        // Each arm ends in the call that must throw; the calls before it only set up the state,
        // such as the first Commit that closes the transaction.
        Action run = misuse switch
        {
            "begin twice" => () =>
            {
                _db.BeginTransaction();
                _db.BeginTransaction();
            },
            "commit without begin" => _db.Commit,
            "roll back without begin" => _db.Rollback,
            "commit twice" => () =>
            {
                _db.BeginTransaction();
                _db.Commit();
                _db.Commit();
            },
            _ => throw new ArgumentOutOfRangeException(nameof(misuse)),
        };

        Assert.Contains(message, Assert.Throws<InvalidOperationException>(run).Message);
    }
}
