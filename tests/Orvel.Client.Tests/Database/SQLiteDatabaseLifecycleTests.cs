/*
 * Follows a database file from construction through Open to Dispose, and checks what holds on
 * either side of each step. Constructing only records the path, Open creates or opens the file and
 * reports failure by returning false, and Dispose closes it so that statements are refused again.
 * Each test gets its own TempStore folder, removed when the test class is disposed.
 */
using Orvel.Database;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Database;

public sealed class SQLiteDatabaseLifecycleTests : IDisposable
{
    /// <summary>
    /// The message names the file without its folder, so it matches both TempStore's default file
    /// and the unopenable path used in the last test, which ends in the same name.
    /// </summary>
    private const string NOT_OPEN = "sqlite3 database is not open! database = store.db";

    /// <summary>
    /// Keyed by name so that the theory data can carry a plain string and the test looks the call
    /// up. An operation added here is covered by the theory without further changes.
    /// </summary>
    private static readonly Dictionary<string, Action<SQLiteDatabase>> Operations = new()
    {
        ["CreateTable"] = db => db.CreateTable("t", [new Column("x", Sqlite3DataType.TEXT, false, false, false, false)]),
        ["DropTable"] = db => db.DropTable("t"),
        ["DeleteAll"] = db => db.DeleteAll("t"),
        ["Insert"] = db => db.Insert("t", new Row { ["x"] = "a" }),
        ["InsertOrReplace"] = db => db.InsertOrReplace("t", new Row { ["x"] = "a" }),
        ["Update"] = db => db.Update("t", new Row { ["x"] = "a" }, "1 = 1"),
        ["Delete"] = db => db.Delete("t", "x", "a"),
        ["Select"] = db => db.Select("SELECT 1"),
        ["SelectAll"] = db => db.SelectAll("t"),
        ["IsTableExist"] = db => db.IsTableExist("t"),
        ["BeginTransaction"] = db => db.BeginTransaction(),
        ["Commit"] = db => db.Commit(),
        ["Rollback"] = db => db.Rollback(),
    };

    private readonly TempStore _store = new();

    /// <summary>
    /// Pairs each name with both flags, so the 13 operations give 26 cases.
    /// </summary>
    public static TheoryData<string, bool> EveryOperationBeforeOpenAndAfterDispose()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Operations.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    public void Dispose() => _store.Dispose();

    [Theory]
    [MemberData(nameof(EveryOperationBeforeOpenAndAfterDispose))]
    public void Statements_need_an_open_database(string operation, bool openedAndDisposed)
    {
        using var db = new SQLiteDatabase(_store.FilePath);
        if (openedAndDisposed)
        {
            Assert.True(db.Open(""));
            db.Dispose();
        }

        // Runs in both cases: with false it closes a database that was never opened, with true it
        // is a second Dispose. Neither may throw, and the using adds one more at the end.
        db.Dispose();

        var error = Assert.Throws<DatabaseNotOpenException>(() => Operations[operation](db));
        Assert.Equal(NOT_OPEN, error.Message);
    }

    [Fact]
    public void Opening_creates_a_missing_file_and_closing_keeps_what_was_written()
    {
        var db = new SQLiteDatabase(_store.FilePath);
        Assert.Equal("store.db", db.databaseName);
        Assert.Equal(_store.FilePath, db.databasePath);
        Assert.False(File.Exists(_store.FilePath));

        // The argument has no effect on which file is opened; the path given to the constructor
        // decides.
        Assert.True(db.Open("ignored"));
        Assert.True(File.Exists(_store.FilePath));
        db.CreateTable("t", [new Column("x", Sqlite3DataType.TEXT, false, false, false, false)]);
        db.Insert("t", new Row { ["x"] = "kept" });
        db.Dispose();

        // A new instance reads the row from the file, so nothing held in memory by the first one
        // can satisfy the check.
        using var reopened = _store.Open();
        Assert.Equal("kept", Assert.Single(reopened.SelectAll("t"))[0]);
    }

    [Fact]
    public void After_dispose_the_file_is_closed_so_a_new_file_at_that_path_starts_empty()
    {
        var db = _store.Open();
        db.CreateTable("t", [new Column("x", Sqlite3DataType.TEXT, false, false, false, false)]);
        db.Dispose();

        // On Windows this delete fails while a handle is still open, for instance one kept by a
        // connection pool.
        File.Delete(_store.FilePath);

        using var fresh = _store.Open();
        Assert.False(fresh.IsTableExist("t"));
    }

    [Fact]
    public void A_path_holding_connection_string_characters_is_opened_as_written()
    {
        // In a connection string ';' ends an entry and '=' splits key from value. Unescaped, this
        // path would be cut after "a", and "Mode=ReadOnly.db" would be read as an option.
        var folder = Directory.CreateDirectory(Path.Combine(_store.Folder, "a;b=c")).FullName;
        var path = Path.Combine(folder, "save;Mode=ReadOnly.db");

        using var db = _store.Open(path);
        db.CreateTable("t", [new Column("x", Sqlite3DataType.TEXT, false, false, false, false)]);

        Assert.Equal("save;Mode=ReadOnly.db", db.databaseName);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_file_the_store_cannot_open_is_logged_as_an_error_and_leaves_the_database_closed()
    {
        using var run = new ClientTestHost(new EngineTestHostOptions { DataFolder = _store.Folder });
        // SQLite creates a missing file but not a missing folder, so opening this path has to
        // fail.
        using var db = new SQLiteDatabase(Path.Combine(_store.Folder, "missing", "store.db"));

        Assert.False(db.Open(""));

        Assert.Contains("unable to open database file", Assert.Single(run.Log.Errors).Text);
        Assert.Equal(NOT_OPEN, Assert.Throws<DatabaseNotOpenException>(() => db.IsTableExist("t")).Message);
    }
}
