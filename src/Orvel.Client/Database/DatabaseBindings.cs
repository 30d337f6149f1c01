using System.Text.Unicode;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace Orvel.Database;

/// <summary>
/// The store as scripts see it: <c>SQLiteDatabase</c>, <c>Column</c>, <c>Row</c>, <c>Sqlite3DataType</c> and
/// <c>DatabaseNotOpenException</c>. A database path is a file in the persistent data folder; rows read and write
/// their columns as fields (<c>row.id = 3</c>, <c>row.name</c>), a string of bytes that is not text going in as a
/// blob; query results are sequences of value sequences.
/// </summary>
internal static class DatabaseBindings
{
    public static readonly ScriptType DatabaseType = new ScriptTypeBuilder<SQLiteDatabase>("SQLiteDatabase")
        .Property("databaseName", static d => d.databaseName)
        .Property("databasePath", static d => d.databasePath)
        .Method("Open", 2, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().Open(call.OptionalString(2) ?? "")))
        .Method("CreateTable", 3, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().CreateTable(call.String(2), call.Read<Column[]>(3))))
        .Method("DropTable", 2, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().DropTable(call.String(2))))
        .Method("DeleteAll", 2, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().DeleteAll(call.String(2))))
        .Method("Insert", 3, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().Insert(call.String(2), call.Object<Row>(3))))
        .Method("InsertOrReplace", 3, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().InsertOrReplace(call.String(2), call.Object<Row>(3))))
        .Method("Update", 4, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().Update(call.String(2), call.Object<Row>(3), call.String(4))))
        .Method("Delete", 4, HostResults.One, static call =>
            call.Push(call.Self<SQLiteDatabase>().Delete(call.String(2), call.String(3), StoredValue(call, 4))))
        .Method("Select", 3, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().Select(call.String(2), Parameters(call, 3)).ToArray()))
        .Method("SelectAll", 2, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().SelectAll(call.String(2)).ToArray()))
        .Method("IsTableExist", 2, HostResults.One, static call => call.Push(call.Self<SQLiteDatabase>().IsTableExist(call.String(2))))
        .Method("BeginTransaction", 1, static call => call.Self<SQLiteDatabase>().BeginTransaction())
        .Method("Commit", 1, static call => call.Self<SQLiteDatabase>().Commit())
        .Method("Rollback", 1, static call => call.Self<SQLiteDatabase>().Rollback())
        .Method("Dispose", 1, static call => call.Self<SQLiteDatabase>().Dispose())
        .Static("New", 1, HostResults.One, static call => call.Push(new SQLiteDatabase(InDataFolder(call))))
        .Build();

    public static readonly ScriptType ColumnType = new ScriptTypeBuilder<Column>("Column")
        .Property("name", static c => c.name, static (c, v) => c.name = v)
        .Property("type", static c => c.type, static (c, v) => c.type = v)
        .Property("isPK", static c => c.isPK, static (c, v) => c.isPK = v)
        .Property("notNull", static c => c.notNull, static (c, v) => c.notNull = v)
        .Property("isUnique", static c => c.isUnique, static (c, v) => c.isUnique = v)
        .Property("isAutoIncrement", static c => c.isAutoIncrement, static (c, v) => c.isAutoIncrement = v)
        .Static("New", 6, HostResults.One, static call => call.Push(new Column(
            call.String(1), call.Read<Sqlite3DataType>(2), call.Bool(3), call.Bool(4), call.Bool(5), call.Bool(6))))
        .Build();

    public static readonly ScriptType RowType = new ScriptTypeBuilder<Row>("Row")
        .Property("Count", static r => r.Count)
        .Method("Get", 2, HostResults.One, static call => call.Push(call.Self<Row>()[call.String(2)]))
        .Method("Set", 3, static call => call.Self<Row>()[call.String(2)] = StoredValue(call, 3))
        .Method("SetBlob", 3, static call => call.Self<Row>()[call.String(2)] = call.Read<byte[]>(3))
        .Method("Keys", 1, HostResults.One, static call => call.Push(call.Self<Row>().Select(static e => e.Key).ToArray()))
        .Indexer(static (row, column) => row[column], static (row, column, value) => row[column] = value, StoredValue)
        .Static("New", 0, HostResults.One, static call => call.Push(new Row()))
        .Build();

    public static readonly ScriptType NotOpenType = new ScriptTypeBuilder<object>("DatabaseNotOpenException")
        .StaticProperty("message", static () => SQLiteDatabase.NOT_OPEN_MESSAGE)
        .Static("Is", 1, HostResults.One, static call =>
            call.Push(call.State.Type(1) == KeraLua.LuaType.String && call.String(1).Contains(SQLiteDatabase.NOT_OPEN_MESSAGE, StringComparison.Ordinal)))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("SQLiteDatabase", DatabaseType);
        env.SetGlobalType("Column", ColumnType);
        env.SetGlobalType("Row", RowType);
        env.SetGlobalType("DatabaseNotOpenException", NotOpenType);
        ScriptEnums.SetNames<Sqlite3DataType>(env, "Sqlite3DataType");
    }

    /// <summary>The database file a script named, with its folder made, so a first run on a fresh device can open it.</summary>
    private static string InDataFolder(ScriptCall call)
    {
        var path = ScriptPaths.Resolve(call, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>Bound values of a query: a row, a table of fields, or none.</summary>
    private static Row? Parameters(ScriptCall call, int position)
    {
        if (call.IsMissing(position))
        {
            return null;
        }

        if (call.Env.HandleAt(call.State, position) is Row row)
        {
            return row;
        }

        var parameters = new Row();
        foreach (var (name, value) in ScriptTables.ReadFields(call, position))
        {
            parameters[name] = value;
        }

        return parameters;
    }

    /// <summary>
    /// A value a row can hold. A Lua string that is not UTF-8 text (a picture, packed bytes) is kept as its bytes, so
    /// it is stored as a blob and read back unchanged; text stays text. A table or a function is refused.
    /// </summary>
    private static object? StoredValue(ScriptCall call, int position)
    {
        if (call.State.Type(position) == KeraLua.LuaType.String)
        {
            var bytes = call.Read<byte[]>(position);
            return Utf8.IsValid(bytes) ? call.String(position) : bytes;
        }

        var value = call.Read<object?>(position);
        if (value is LuaRef reference)
        {
            reference.Dispose();
            throw new ScriptArgumentException(position, "a row holds strings, numbers, booleans or nil");
        }

        return value;
    }
}
