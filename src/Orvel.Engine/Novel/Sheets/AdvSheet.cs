namespace Orvel.Engine.Novel.Sheets;

/// <summary>One tab-separated sheet: its header and its rows (blank and comment rows left out).</summary>
public sealed class AdvSheet
{
    private readonly Dictionary<string, int> _columns;

    internal AdvSheet(string name, IReadOnlyList<string> header, AdvSheetErrors errors)
    {
        Name = name;
        Header = header;
        Errors = errors;
        _columns = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < header.Count; i++)
        {
            _columns.TryAdd(header[i], i);
        }
    }

    /// <summary>The file name the errors name.</summary>
    public string Name { get; }

    public IReadOnlyList<string> Header { get; }

    public List<AdvSheetRow> Rows { get; } = [];

    public AdvSheetErrors Errors { get; }

    internal int ColumnIndex(string name) => _columns.TryGetValue(name, out var index) ? index : -1;
}
