using System.Globalization;
using Microsoft.Data.Sqlite;
using Orvel.Database;

namespace Orvel.Benchmarks.Database;

/// <summary>
/// Two database files with the same table of blob rows (key, bytes, two time stamps): one written through
/// <see cref="SQLiteDatabase"/>, one through a plain connection sending the statement the wrapper builds.
/// </summary>
internal sealed class BlobStores : IDisposable
{
    public const string INSERT_SQL =
        "INSERT INTO \"blobs\"(id,value,create_time,expire_time) VALUES (@id,@value,@create_time,@expire_time)";

    private const string CREATED = "2026-12-22 10:00:00";
    private const string EXPIRES = "2027-01-22 10:00:00";

    private readonly string _folder;
    private readonly string[] _keys;
    private readonly byte[] _bytes = new byte[64];

    public BlobStores(int rows)
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-db-").FullName;
        new Random(8).NextBytes(_bytes);
        _keys = Enumerable.Range(0, rows).Select(i => "key" + i.ToString("D5", CultureInfo.InvariantCulture)).ToArray();
        Rows = _keys.Select(key => new Row { ["id"] = key, ["value"] = _bytes, ["create_time"] = CREATED, ["expire_time"] = EXPIRES }).ToArray();

        Wrapper = new SQLiteDatabase(Path.Combine(_folder, "wrapper.db"));
        if (!Wrapper.Open(""))
        {
            throw new InvalidOperationException("could not open " + Wrapper.databasePath);
        }

        Wrapper.CreateTable("blobs",
        [
            new Column("id", Sqlite3DataType.TEXT, true, false, false, false),
            new Column("value", Sqlite3DataType.BLOB, false, false, false, false),
            new Column("create_time", Sqlite3DataType.TEXT, false, false, false, false),
            new Column("expire_time", Sqlite3DataType.TEXT, false, false, false, false),
        ]);

        Raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "raw.db"), Pooling = false }.ToString());
        Raw.Open();
        RawNonQuery((string)Wrapper.Select("SELECT sql FROM sqlite_master WHERE name = 'blobs'")[0][0]!);
    }

    public SQLiteDatabase Wrapper { get; }

    public SqliteConnection Raw { get; }

    /// <summary>The rows as the scripts hand them over, built once so the runs time only the writing.</summary>
    public Row[] Rows { get; }

    public void Clear()
    {
        Wrapper.DeleteAll("blobs");
        RawNonQuery("DELETE FROM \"blobs\"");
    }

    /// <summary>The same statement the wrapper sends, prepared and released per row as the wrapper does.</summary>
    public void RawInsert(int index, SqliteTransaction? transaction)
    {
        using var command = Raw.CreateCommand();
        command.CommandText = INSERT_SQL;
        command.Transaction = transaction;
        command.Parameters.AddWithValue("@id", _keys[index]);
        command.Parameters.AddWithValue("@value", _bytes);
        command.Parameters.AddWithValue("@create_time", CREATED);
        command.Parameters.AddWithValue("@expire_time", EXPIRES);
        command.ExecuteNonQuery();
    }

    /// <summary>The statement prepared once and run for every row with new values: what reusing statements would give.</summary>
    public void RawInsertReused(SqliteTransaction transaction)
    {
        using var command = Raw.CreateCommand();
        command.CommandText = INSERT_SQL;
        command.Transaction = transaction;
        var id = command.Parameters.Add("@id", SqliteType.Text);
        command.Parameters.AddWithValue("@value", _bytes);
        command.Parameters.AddWithValue("@create_time", CREATED);
        command.Parameters.AddWithValue("@expire_time", EXPIRES);
        command.Prepare();
        foreach (var key in _keys)
        {
            id.Value = key;
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        Wrapper.Dispose();
        Raw.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void RawNonQuery(string sql)
    {
        using var command = Raw.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
