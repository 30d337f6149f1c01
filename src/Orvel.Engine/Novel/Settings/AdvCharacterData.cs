using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>One pattern of a character: its picture and the name shown when the character speaks.</summary>
public sealed class AdvCharacterData(string characterId, string pattern, string displayName, AdvSheetRow row, AdvGraphicInfo graphic)
    : AdvSettingRowBase(AdvCharacterSetting.KeyOf(characterId, pattern), row)
{
    public string CharacterId { get; } = characterId;

    /// <summary>The pattern name; empty for the character's plain pattern.</summary>
    public string Pattern { get; } = pattern;

    public string DisplayName { get; } = displayName;

    public AdvGraphicInfo Graphic { get; } = graphic;

    public override void BootInit(AdvSettingDataManager dataManager) => dataManager.CheckGraphic(Graphic, RowData);
}
