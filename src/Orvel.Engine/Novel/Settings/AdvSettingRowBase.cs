using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>One row of a setting table, keyed by its first column.</summary>
public abstract class AdvSettingRowBase(string key, AdvSheetRow row)
{
    public string Key { get; } = key;

    public AdvSheetRow RowData { get; } = row;

    /// <summary>Called once every setting sheet is read, in row order: a row may check what it names.</summary>
    public virtual void BootInit(AdvSettingDataManager dataManager)
    {
    }
}
