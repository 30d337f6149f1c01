namespace Orvel.Database;

/// <summary>One column of a table definition given to <see cref="IDatabase.CreateTable"/>.</summary>
public sealed class Column
{
    /// <remarks>An auto-increment column is always the primary key, whatever <paramref name="isPK"/> says.</remarks>
    public Column(string name, Sqlite3DataType type, bool isPK, bool notNull, bool isUnique, bool isAutoIncrement)
    {
        this.name = name;
        this.type = type;
        this.isPK = isPK || isAutoIncrement;
        this.notNull = notNull;
        this.isUnique = isUnique;
        this.isAutoIncrement = isAutoIncrement;
    }

    public string name { get; set; }

    public Sqlite3DataType type { get; set; }

    public bool isPK { get; set; }

    public bool notNull { get; set; }

    public bool isUnique { get; set; }

    public bool isAutoIncrement { get; set; }
}
