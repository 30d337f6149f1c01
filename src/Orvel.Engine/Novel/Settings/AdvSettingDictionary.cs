using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>
/// The engine's kind of setting table: rows read from a sheet, kept in sheet order and found by key. A second row
/// with a key already used is reported and left out.
/// </summary>
public abstract class AdvSettingDictionary<TRow> : IAdvSettingTable
    where TRow : AdvSettingRowBase
{
    private readonly Dictionary<string, TRow> _rows = new(StringComparer.Ordinal);
    private readonly List<TRow> _list = [];

    public IReadOnlyList<TRow> List => _list;

    public int Count => _list.Count;

    public void ReadSheet(AdvSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        foreach (var row in sheet.Rows)
        {
            var data = ParseRow(row);
            if (data is not null)
            {
                Add(data);
            }
        }
    }

    /// <summary>Adds a row made in code (defaults of a table that no sheet filled).</summary>
    protected void Add(TRow data)
    {
        if (!_rows.TryAdd(data.Key, data))
        {
            data.RowData.ReportError($"'{data.Key}' is defined twice; the second row is left out");
            return;
        }

        _list.Add(data);
    }

    /// <summary>The row of a sheet line, or null when the line defines nothing (after reporting why).</summary>
    protected abstract TRow? ParseRow(AdvSheetRow row);

    public bool Contains(string key) => _rows.ContainsKey(key);

    public TRow? FindData(string key) => _rows.GetValueOrDefault(key);

    public virtual void BootInit(AdvSettingDataManager dataManager)
    {
        foreach (var row in _list)
        {
            row.BootInit(dataManager);
        }
    }
}
