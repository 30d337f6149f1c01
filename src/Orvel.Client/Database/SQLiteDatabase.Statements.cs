/*
 * Builds and runs the SQL for creating, dropping, changing and querying tables. Table and column
 * names are written into the statement text, while row values, keys and query parameters travel
 * separately through Bind. Both insert forms share InsertRow, and the plain queries share the
 * Select overload that takes parameters. Commands and readers live for one call only, and query
 * results are copied into a list before the reader closes, so callers never hold an open reader.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Orvel.Database;

public sealed partial class SQLiteDatabase
{
    /// <summary>
    /// Writes one definition per column, using the enum member's name as the SQL type, then a
    /// single table-level PRIMARY KEY clause. An auto-increment key "id" ends the statement with
    /// PRIMARY KEY("id" AUTOINCREMENT).
    /// </summary>
    public int CreateTable(string tableName, IReadOnlyList<Column> columns)
    {
        var sql = new StringBuilder();
        sql.Append("CREATE TABLE \"").Append(tableName).Append("\" (");
        Column? key = null;
        for (var i = 0; i < columns.Count; i++)
        {
            var column = columns[i];
            sql.Append('"').Append(column.name).Append("\" ").Append(column.type.ToString());
            if (column.notNull)
            {
                sql.Append(" NOT NULL");
            }

            if (column.isUnique)
            {
                sql.Append(" UNIQUE");
            }

            if (i < columns.Count - 1)
            {
                sql.Append(',');
            }

            // The key is only remembered here, because SQLite expects table constraints after the
            // last column definition.
            if (column.isPK)
            {
                key = column;
            }
        }

        if (key is not null)
        {
            sql.Append(", PRIMARY KEY(\"").Append(key.name).Append('"').Append(key.isAutoIncrement ? " AUTOINCREMENT" : "").Append(')');
        }

        sql.Append(')');
        return ExecuteNonQuery(sql.ToString());
    }

    public int DropTable(string tableName) => ExecuteNonQuery("DROP TABLE \"" + tableName + "\"");

    public int DeleteAll(string tableName) => ExecuteNonQuery("DELETE FROM \"" + tableName + "\"");

    /// <summary>
    /// The verb ends with the opening quote of the table name; CombineSql adds the closing one, so
    /// the two must change together.
    /// </summary>
    public int Insert(string tableName, Row row) => InsertRow("INSERT INTO \"", tableName, row);

    public int InsertOrReplace(string tableName, Row row) => InsertRow("INSERT OR REPLACE INTO \"", tableName, row);

    /// <exception cref="ArgumentException">The condition is empty: the statement would have no WHERE clause.</exception>
    public int Update(string tableName, Row row, string condition)
    {
        // The command is created before the condition is checked, so a failure to create it is
        // reported ahead of an empty condition.
        using var command = NewCommand();
        if (string.IsNullOrWhiteSpace(condition))
        {
            throw new ArgumentException(
                $"Update of table \"{tableName}\" needs a condition selecting the rows to change; to change every row pass a condition such as \"1 = 1\"",
                nameof(condition));
        }

        var sql = new StringBuilder();
        sql.Append("UPDATE \"").Append(tableName).Append("\" SET ");
        var first = true;
        foreach (var (column, value) in row)
        {
            if (!first)
            {
                sql.Append(',');
            }

            first = false;
            var parameter = "@" + column;
            sql.Append('"').Append(column).Append("\" = ").Append(parameter);
            Bind(command, parameter, value);
        }

        command.CommandText = sql.Append(" WHERE ").Append(condition).ToString();
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The key column arrives as an object and is turned into text independently of the culture. A
    /// null pkValue deletes nothing, since in SQL a comparison with NULL is not true.
    /// </summary>
    public int Delete(string tableName, object pk, object? pkValue)
    {
        using var command = NewCommand(
            "DELETE FROM \"" + tableName + "\" WHERE \"" + Convert.ToString(pk, CultureInfo.InvariantCulture) + "\" = @pkValue");
        Bind(command, "@pkValue", pkValue);
        return command.ExecuteNonQuery();
    }

    public List<object?[]> Select(string queryString) => Select(queryString, null);

    /// <summary>Runs a query whose values are bound: each entry of <paramref name="parameters"/> fills the parameter "@" + its name.</summary>
    public List<object?[]> Select(string queryString, Row? parameters)
    {
        using var command = NewCommand(queryString);
        if (parameters is not null)
        {
            foreach (var (name, value) in parameters)
            {
                Bind(command, name.StartsWith('@') ? name : "@" + name, value);
            }
        }

        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            // A fresh array per row is needed because the list keeps each one; values follow the
            // query's column order.
            var values = new object?[reader.FieldCount];
            for (var i = 0; i < values.Length; i++)
            {
                // GetValue would give DBNull for a NULL column, so it is turned into a plain null
                // that callers can test. A query without matches returns an empty list.
                values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(values);
        }

        return rows;
    }

    /// <summary>
    /// Each array follows the column order of the table itself, not that of any Row written to it.
    /// </summary>
    public List<object?[]> SelectAll(string tableName) => Select("SELECT * FROM \"" + tableName + "\"");

    public bool IsTableExist(string tableName)
    {
        using var command = NewCommand("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @name");
        Bind(command, "@name", tableName);
        using var reader = command.ExecuteReader();
        // The query selects a constant, so the presence of a row is the whole answer and no value
        // is read.
        return reader.Read();
    }

    private int InsertRow(string verb, string tableName, Row row)
    {
        using var command = NewCommand();
        // CombineSql also binds the values to this command while it builds the text, so it must
        // run before execution.
        command.CommandText = CombineSql(verb, tableName, row, command);
        return command.ExecuteNonQuery();
    }

    /// <summary>The insert statement for the row's columns in row order, each value bound to a parameter named after its column.</summary>
    private static string CombineSql(string verb, string tableName, Row row, SqliteCommand command)
    {
        var columns = new StringBuilder();
        var values = new StringBuilder();
        foreach (var (column, value) in row)
        {
            if (columns.Length > 0)
            {
                columns.Append(',');
                values.Append(',');
            }

            var parameter = "@" + column;
            columns.Append(column);
            values.Append(parameter);
            Bind(command, parameter, value);
        }

        return string.Concat(verb, tableName, "\"(", columns.ToString(), ") VALUES (", values.ToString(), ")");
    }

    /// <summary>Binds byte arrays as blobs, strings as text, integers as integers, other numbers as reals, booleans as 1 or 0.</summary>
    private static void Bind(SqliteCommand command, string name, object? value) =>
        command.Parameters.AddWithValue(name, value switch
        {
            null => DBNull.Value,
            bool flag => flag ? 1L : 0L,
            // Left alone, a decimal would be stored as text.
            decimal number => (double)number,
            _ => value,
        });
}
