using System.Collections;

namespace Orvel.Database;

/// <summary>
/// One row as column name → value (string, byte array, number, boolean or null), kept in the order the columns
/// were first written: that order is the column order of the statements built from the row.
/// </summary>
public sealed class Row : IReadOnlyCollection<KeyValuePair<string, object?>>
{
    // Rows hold a handful of columns, so a list searched in order beats a hash map and keeps the order for free.
    private readonly List<KeyValuePair<string, object?>> _entries = [];

    /// <summary>The column's value, or null when the row does not hold it; writing replaces it in place or adds it at the end.</summary>
    public object? this[string column]
    {
        get
        {
            var index = IndexOf(column);
            return index < 0 ? null : _entries[index].Value;
        }
        set
        {
            var index = IndexOf(column);
            if (index < 0)
            {
                _entries.Add(new(column, value));
            }
            else
            {
                _entries[index] = new(column, value);
            }
        }
    }

    public int Count => _entries.Count;

    public List<KeyValuePair<string, object?>>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string column)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (string.Equals(_entries[i].Key, column, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
