using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>The particle sheet: label → a template holding a particle system.</summary>
public sealed class AdvParticleSetting : AdvSettingDictionary<AdvGraphicSettingRow>
{
    public AdvGraphicInfo? LabelToGraphic(string label) => FindData(label)?.Graphic;

    protected override AdvGraphicSettingRow? ParseRow(AdvSheetRow row) => AdvGraphicSettingRow.Parse(row, AdvGraphicInfo.TYPE_PARTICLE);
}
