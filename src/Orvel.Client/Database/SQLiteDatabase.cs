using Microsoft.Data.Sqlite;
using Orvel.Client.Context;
using Orvel.Client.Host;

namespace Orvel.Database;

/// <summary>One SQLite database file, opened once, used by the scripts through table and row operations.</summary>
/// <remarks>
/// Main thread only; one connection, no locks. The wrapper never opens a transaction of its own: each statement
/// commits by itself unless the caller began one with <see cref="BeginTransaction"/>.
/// </remarks>
public sealed partial class SQLiteDatabase : IDatabase
{
    /// <summary>What every error of a statement on a database that is not open starts with (the file name follows).</summary>
    public const string NOT_OPEN_MESSAGE = "sqlite3 database is not open! database = ";

    private SqliteConnection? _connection;
    private SqliteTransaction? _transaction;
    private bool _isOpen;

    /// <summary>Nothing is opened until <see cref="Open"/>.</summary>
    public SQLiteDatabase(string dbPath)
    {
        databasePath = dbPath;
        databaseName = Path.GetFileName(dbPath);
    }

    /// <summary>The file-name part of <see cref="databasePath"/>.</summary>
    public string databaseName { get; }

    public string databasePath { get; }

    /// <remarks>Call it once per database. A file that does not exist yet is created empty.</remarks>
    public bool Open(string connectString)
    {
        var connection = new SqliteConnection(ConnectionString(databasePath));
        try
        {
            connection.Open();
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            ClientContext.CurrentLog.Error(e.Message);
            return false;
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        _isOpen = true;
        return true;
    }

    /// <summary>Closes the file. A transaction still open is rolled back. Does nothing if never opened or already disposed.</summary>
    public void Dispose()
    {
        if (_connection is null)
        {
            return;
        }

        _transaction?.Dispose();
        _transaction = null;
        _connection.Dispose();
        _connection = null;
        _isOpen = false;
    }

    // The builder quotes a path holding ';' or '=' instead of letting it read as further options. Without pooling,
    // disposing really closes the file: a database reopened at the same path after the file was deleted or
    // replaced sees the new file, not a pooled handle on the old one.
    private static string ConnectionString(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();

    private int ExecuteNonQuery(string sql)
    {
        using var command = NewCommand(sql);
        return command.ExecuteNonQuery();
    }

    /// <summary>A statement on the open connection, inside the caller's transaction if one is open.</summary>
    private SqliteCommand NewCommand(string sql = "")
    {
        CheckOpen();
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        return command;
    }

    private void CheckOpen()
    {
        if (!_isOpen)
        {
            throw new DatabaseNotOpenException(NOT_OPEN_MESSAGE + databaseName);
        }
    }
}
