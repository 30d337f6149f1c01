/*
 * Exercises table definition, value binding, row operations and error reporting against a real
 * SQLite file. The constructor opens a store of its own for each test and creates "items", so row
 * ids start at 1 each time. Most checks go through the database under test; where the file's own
 * state matters, TempStore.Scalar reads it over a second connection.
 */
using Microsoft.Data.Sqlite;
using Orvel.Database;

namespace Orvel.Client.Tests.Database;

public sealed class SQLiteDatabaseTests : IDisposable
{
    private readonly TempStore _store = new();
    private readonly SQLiteDatabase _db;

    /// <summary>
    /// Column's flags are, in order, primary key, not null, unique and auto-increment. Thus id is
    /// an auto-increment key, name is NOT NULL UNIQUE, which the replace and error tests rely on,
    /// and data accepts null.
    /// </summary>
    public SQLiteDatabaseTests()
    {
        _db = _store.Open();
        _db.CreateTable("items",
        [
            new Column("id", Sqlite3DataType.INTEGER, false, false, false, true),
            new Column("name", Sqlite3DataType.TEXT, false, true, true, false),
            new Column("data", Sqlite3DataType.BLOB, false, false, false, false),
        ]);
    }

    /// <summary>
    /// Table name, columns and the exact SQL expected. In "blobs" the key comes from auto-increment
    /// alone; in "flags" both a and c are marked as key but only c, the last, is used; "bare" has
    /// no key, so the PRIMARY KEY clause is left out.
    /// </summary>
    public static TheoryData<string, Column[], string> Definitions => new()
    {
        {
            "blobs",
            [new("id", Sqlite3DataType.INTEGER, false, false, false, true), new("value", Sqlite3DataType.BLOB, false, false, false, false)],
            "CREATE TABLE \"blobs\" (\"id\" INTEGER,\"value\" BLOB, PRIMARY KEY(\"id\" AUTOINCREMENT))"
        },
        {
            "flags",
            [
                new("a", Sqlite3DataType.TEXT, true, true, false, false),
                new("b", Sqlite3DataType.NUMERIC, false, true, true, false),
                new("c", Sqlite3DataType.REAL, true, false, false, false),
            ],
            "CREATE TABLE \"flags\" (\"a\" TEXT NOT NULL,\"b\" NUMERIC NOT NULL UNIQUE,\"c\" REAL, PRIMARY KEY(\"c\"))"
        },
        { "bare", [new("x", Sqlite3DataType.INTEGER, false, false, false, false)], "CREATE TABLE \"bare\" (\"x\" INTEGER)" },
    };

    /// <summary>Value bound → value read back → the type the file holds.</summary>
    public static TheoryData<object?, object?, string> Values => new()
    {
        { "O'Brien said \"hi\"'); DROP TABLE vals; --", "O'Brien said \"hi\"'); DROP TABLE vals; --", "text" },
        { "", "", "text" },
        { "名前 🎲", "名前 🎲", "text" },
        { null, null, "null" },
        { new byte[] { 0, 255, 0, 39 }, new byte[] { 0, 255, 0, 39 }, "blob" },
        { long.MaxValue, long.MaxValue, "integer" },
        { 42, 42L, "integer" },
        { 2.5, 2.5, "real" },
        { 1.5f, 1.5, "real" },
        { 2.25m, 2.25, "real" },
        { true, 1L, "integer" },
        { false, 0L, "integer" },
    };

    /// <summary>Operations the store itself refuses, with a piece of its message.</summary>
    public static TheoryData<string, string> StoreErrors => new()
    {
        { "insert into a missing table", "no such table" },
        { "insert a duplicate unique value", "UNIQUE constraint failed" },
        { "insert null into a NOT NULL column", "NOT NULL constraint failed" },
        { "insert into a missing column", "has no column named" },
        { "update a missing column", "no such column" },
        { "select with a syntax error", "syntax error" },
        { "create a table with no columns", "syntax error" },
        { "create a table that exists", "already exists" },
        { "auto-increment a text column", "AUTOINCREMENT is only allowed on an INTEGER PRIMARY KEY" },
        { "drop a missing table", "no such table" },
        { "delete from a missing table", "no such table" },
    };

    public void Dispose() => _store.Dispose();

    [Theory]
    [MemberData(nameof(Definitions))]
    public void A_table_is_defined_from_its_columns_in_order_with_the_last_key_column_as_primary_key(string table, Column[] columns, string expected)
    {
        _db.CreateTable(table, columns);

        // SQLite keeps the text of the CREATE statement in sqlite_master, so quoting, spacing and
        // column order are all compared.
        Assert.Equal(expected, _store.Scalar($"SELECT sql FROM sqlite_master WHERE name = '{table}'"));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_bound_as_their_own_type_and_read_back_in_their_natural_form(object? value, object? expected, string storedType)
    {
        // A BLOB column applies no type conversion, so typeof shows how the value was bound. A
        // TEXT column would turn 42 into "42" and hide the difference.
        _db.CreateTable("vals", [new Column("v", Sqlite3DataType.BLOB, false, false, false, false)]);

        Assert.Equal(1, _db.Insert("vals", new Row { ["v"] = value }));

        // Column 0 is the value as read back, column 1 SQLite's name for its storage class; an int
        // 42 returns as the long 42 with "integer".
        var row = Assert.Single(_db.Select("SELECT v, typeof(v) FROM vals"));
        Assert.Equal(expected, row[0]);
        Assert.Equal(storedType, row[1]);
        Assert.True(_db.IsTableExist("vals"));
    }

    [Fact]
    public void Rows_are_inserted_replaced_updated_and_deleted_by_bound_values()
    {
        Assert.Equal(1, _db.Insert("items", new Row { ["name"] = "it's", ["data"] = new byte[] { 1 } }));
        Assert.Equal(1, _db.Insert("items", new Row { ["name"] = "say \"x\"" }));
        Assert.Equal(1, _db.Insert("items", new Row { ["name"] = "plain" }));

        // The name collides with row 3, which is removed, and the new row takes the next id, 4.
        // The removal is not counted, so the result is 1.
        Assert.Equal(1, _db.InsertOrReplace("items", new Row { ["name"] = "plain", ["data"] = new byte[] { 9 } }));
        // Matches rows 1 and 2. The condition is SQL text written by the caller, while the new
        // values are bound.
        Assert.Equal(2, _db.Update("items", new Row { ["data"] = new byte[] { 7 } }, "name <> 'plain'"));
        Assert.Equal(1, _db.Update("items", new Row { ["name"] = "it's \"new\"", ["data"] = new byte[] { 8 } }, "id = 1"));
        Assert.Equal(1, _db.Delete("items", "name", "say \"x\""));
        // Delete compares the whole value, so a mere prefix of a name matches nothing.
        Assert.Equal(0, _db.Delete("items", "name", "say"));

        var rows = _db.SelectAll("items");
        Assert.Equal(2, rows.Count);
        // Rows 1 and 4 are left: row 2 was deleted by name and row 3 was replaced. Values come in
        // column order: id, name, data.
        Assert.Equal<object?>([1L, "it's \"new\"", new byte[] { 8 }], rows[0]);
        Assert.Equal<object?>([4L, "plain", new byte[] { 9 }], rows[1]);

        Assert.Equal(1, _db.Delete("items", "id", 4));
        Assert.Equal(1, _db.DeleteAll("items"));
        Assert.Empty(_db.SelectAll("items"));
        // A query without matches gives an empty list, not null.
        Assert.Empty(_db.Select("SELECT name FROM items WHERE id > 0"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_update_without_a_condition_is_refused_before_anything_is_sent(string? condition)
    {
        // Gives the refused update a row it could have overwritten, so the last assertion can show
        // that nothing was changed.
        _db.Insert("items", new Row { ["name"] = "kept" });

        var error = Assert.Throws<ArgumentException>(() => _db.Update("items", new Row { ["name"] = "lost" }, condition!));

        Assert.Contains("needs a condition", error.Message);
        Assert.Equal("kept", Assert.Single(_db.SelectAll("items"))[1]);
    }

    /// <summary>
    /// SQLite itself ignores case in table names, but the lookup must not. The view and the index
    /// share the schema table with real tables and have to be filtered out, and the quoted name
    /// would match any row if it were pasted into the SQL.
    /// </summary>
    [Theory]
    [InlineData("items", true)]
    [InlineData("Items", false)]
    [InlineData("ITEMS", false)]
    [InlineData("item_view", false)]
    [InlineData("item_index", false)]
    [InlineData("items' OR '1' = '1", false)]
    [InlineData("missing", false)]
    public void Only_a_table_of_exactly_that_name_exists(string name, bool expected)
    {
        // Select also runs statements that return no rows, which lets the test create objects the
        // class has no method for.
        _db.Select("CREATE VIEW item_view AS SELECT name FROM items");
        _db.Select("CREATE INDEX item_index ON items(data)");

        Assert.Equal(expected, _db.IsTableExist(name));
    }

    [Fact]
    public void A_table_found_to_exist_can_be_dropped_at_once()
    {
        // The lookup stops at the first schema row; a statement left unreleased there would lock the table.
        Assert.True(_db.IsTableExist("items"));

        Assert.Equal(0, _db.DropTable("items"));
        Assert.False(_db.IsTableExist("items"));
    }

    [Theory]
    [MemberData(nameof(StoreErrors))]
    public void The_stores_own_errors_reach_the_caller(string operation, string message)
    {
        // Takes the name "taken" for the duplicate case and is the single row that the final count
        // expects in every case.
        _db.Insert("items", new Row { ["name"] = "taken" });
        // Maps each case name from StoreErrors to its call; a name without an arm throws, so both
        // lists must be changed together. The text column fails because auto-increment makes it
        // the primary key, and SQLite allows that only for INTEGER.
        Action run = operation switch
        {
            "insert into a missing table" => () => _db.Insert("missing", new Row { ["name"] = "x" }),
            "insert a duplicate unique value" => () => _db.Insert("items", new Row { ["name"] = "taken" }),
            "insert null into a NOT NULL column" => () => _db.Insert("items", new Row { ["name"] = null }),
            "insert into a missing column" => () => _db.Insert("items", new Row { ["nope"] = 1 }),
            "update a missing column" => () => _db.Update("items", new Row { ["nope"] = 1 }, "id = 1"),
            "select with a syntax error" => () => _db.Select("SELEKT * FROM items"),
            "create a table with no columns" => () => _db.CreateTable("empty", []),
            "create a table that exists" => () => _db.CreateTable("items", [new Column("x", Sqlite3DataType.TEXT, false, false, false, false)]),
            "auto-increment a text column" => () => _db.CreateTable("t", [new Column("x", Sqlite3DataType.TEXT, false, false, false, true)]),
            "drop a missing table" => () => _db.DropTable("missing"),
            "delete from a missing table" => () => _db.Delete("missing", "id", 1),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        var error = Assert.Throws<SqliteException>(run);

        Assert.Contains(message, error.Message);
        // Read over the second connection, so it shows that the failed statement left the stored
        // rows as they were.
        Assert.Equal(1L, _store.Scalar("SELECT count(*) FROM items"));
    }
}
