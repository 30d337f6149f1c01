using System.Numerics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>The character position sheet: character id → story offset; characters it does not list stand at no offset.</summary>
public sealed class AdvCharacterPositionSetting : AdvSettingDictionary<AdvCharacterPositionData>
{
    public Vector2 GetStoryOffset(string characterId) => FindData(characterId)?.StoryOffset ?? Vector2.Zero;

    protected override AdvCharacterPositionData? ParseRow(AdvSheetRow row)
    {
        var id = row.ParseCell(AdvColumn.CHARACTER_ID);
        return id.Length == 0
            ? null
            : new AdvCharacterPositionData(id, new Vector2(row.ParseCellOptional(AdvColumn.OFFSET_X, 0f), row.ParseCellOptional(AdvColumn.OFFSET_Y, 0f)), row);
    }
}
