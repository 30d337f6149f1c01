namespace Orvel.Database;

/// <summary>
/// A table-oriented view of one database file for the scripts. Table and column names are trusted identifiers
/// written into the statements as given; values are always bound as parameters.
/// </summary>
/// <remarks>Main thread only. Every statement raises <see cref="DatabaseNotOpenException"/> unless the database is open.</remarks>
public interface IDatabase : IDisposable
{
    /// <summary>Opens (creating if needed) the database file; false, with the reason logged, when the store refuses.</summary>
    /// <param name="connectString">Not used; the file is the one the database was made for.</param>
    bool Open(string connectString);

    /// <returns>The store's count of changed rows.</returns>
    int CreateTable(string tableName, IReadOnlyList<Column> columns);

    int DropTable(string tableName);

    /// <returns>The number of rows deleted.</returns>
    int DeleteAll(string tableName);

    /// <returns>The number of rows changed.</returns>
    int Insert(string tableName, Row row);

    /// <summary>Inserts the row, replacing a row that has the same primary or unique key.</summary>
    /// <returns>The number of rows changed.</returns>
    int InsertOrReplace(string tableName, Row row);

    /// <summary>Sets every column of <paramref name="row"/> on the rows that <paramref name="condition"/> selects.</summary>
    /// <param name="condition">An SQL expression used as the WHERE clause as written; it must not be empty.</param>
    /// <returns>The number of rows changed.</returns>
    int Update(string tableName, Row row, string condition);

    /// <summary>Deletes the rows whose column named <paramref name="pk"/> equals <paramref name="pkValue"/>.</summary>
    /// <returns>The number of rows deleted.</returns>
    int Delete(string tableName, object pk, object? pkValue);

    /// <summary>Runs the query as written; one array per result row, values as 64-bit integer, double, string, byte array or null.</summary>
    List<object?[]> Select(string queryString);

    /// <summary>Whether a table (not a view or index) of exactly this name, letter case included, exists.</summary>
    bool IsTableExist(string tableName);
}
