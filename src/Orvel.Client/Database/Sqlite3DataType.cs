namespace Orvel.Database;

/// <summary>The declared type of a table column; the member's name is what the table definition says.</summary>
public enum Sqlite3DataType
{
    INTEGER = 0,
    REAL = 1,
    NUMERIC = 2,
    TEXT = 3,
    BLOB = 4,
}
