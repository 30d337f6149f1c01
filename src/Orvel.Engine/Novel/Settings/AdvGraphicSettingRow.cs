using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>A setting row holding one graphic: texture, particle and effect sheets.</summary>
public sealed class AdvGraphicSettingRow(string key, AdvSheetRow row, AdvGraphicInfo graphic) : AdvSettingRowBase(key, row)
{
    public AdvGraphicInfo Graphic { get; } = graphic;

    public AdvGraphicInfoList GraphicList { get; } = ListOf(key, graphic);

    /// <summary>Reports a file that the content does not have, or a file type no renderer draws.</summary>
    public override void BootInit(AdvSettingDataManager dataManager) => dataManager.CheckGraphic(Graphic, RowData);

    /// <summary>Reads a row keyed by its Label column; null (after a report) when the label is empty.</summary>
    public static AdvGraphicSettingRow? Parse(AdvSheetRow row, string defaultFileType)
    {
        var label = row.ParseCell(AdvColumn.LABEL);
        return label.Length == 0 ? null : new AdvGraphicSettingRow(label, row, AdvGraphicInfo.Parse(row, label, defaultFileType));
    }

    private static AdvGraphicInfoList ListOf(string key, AdvGraphicInfo graphic)
    {
        var list = new AdvGraphicInfoList(key);
        list.Add(graphic);
        return list;
    }
}
