using System.Numerics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>A character's story offset: where it stands relative to its layer's position.</summary>
public sealed class AdvCharacterPositionData(string characterId, Vector2 offset, AdvSheetRow row) : AdvSettingRowBase(characterId, row)
{
    public Vector2 StoryOffset { get; } = offset;
}
