using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>The engine's own effect table: label → an effect template.</summary>
public sealed class AdvEffectSettingTable : AdvSettingDictionary<AdvGraphicSettingRow>, IAdvEffectSetting
{
    public AdvGraphicInfo? LabelToGraphic(string label) => FindData(label)?.Graphic;

    protected override AdvGraphicSettingRow? ParseRow(AdvSheetRow row) => AdvGraphicSettingRow.Parse(row, AdvGraphicInfo.TYPE_EFFECT);
}
