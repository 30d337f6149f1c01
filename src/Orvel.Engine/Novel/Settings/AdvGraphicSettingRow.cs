using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>A setting row holding one graphic: texture, particle and effect sheets.</summary>
public sealed class AdvGraphicSettingRow(string key, AdvSheetRow row, AdvGraphicInfo graphic) : AdvSettingRowBase(key, row)
{
    public AdvGraphicInfo Graphic { get; } = graphic;

    public AdvGraphicInfoList GraphicList { get; } = ListOf(key, graphic);

    /// <summary>Reports a file that the content does not have.</summary>
    public override void BootInit(AdvSettingDataManager dataManager)
    {
        if (Graphic.FileName.Length > 0 && !dataManager.FileExists(Graphic))
        {
            RowData.ReportError(AdvColumn.FILE_NAME, $"file '{Graphic.FileName}' is not in the content");
        }
    }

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
