using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>The texture sheet: label → the picture (or template) that background and sprite commands draw.</summary>
public sealed class AdvTextureSetting : AdvSettingDictionary<AdvGraphicSettingRow>
{
    public AdvGraphicInfoList? LabelToGraphicList(string label) => FindData(label)?.GraphicList;

    protected override AdvGraphicSettingRow? ParseRow(AdvSheetRow row) => AdvGraphicSettingRow.Parse(row, AdvGraphicInfo.TYPE_IMAGE);
}
