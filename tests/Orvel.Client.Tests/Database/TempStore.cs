using Microsoft.Data.Sqlite;
using Orvel.Database;

namespace Orvel.Client.Tests.Database;

/// <summary>A database file in a fresh temporary folder, with a second, independent connection for checking what was stored.</summary>
internal sealed class TempStore : IDisposable
{
    private readonly List<IDisposable> _opened = [];

    public TempStore(string fileName = "store.db")
    {
        Folder = Directory.CreateTempSubdirectory("orvel-db-").FullName;
        FilePath = Path.Combine(Folder, fileName);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public SQLiteDatabase Open(string? path = null)
    {
        var database = new SQLiteDatabase(path ?? FilePath);
        _opened.Add(database);
        Assert.True(database.Open(""));
        return database;
    }

    /// <summary>Runs a scalar query on a connection of its own, as another reader of the file would.</summary>
    public object? Scalar(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        foreach (var opened in _opened)
        {
            opened.Dispose();
        }

        Directory.Delete(Folder, recursive: true);
    }
}
