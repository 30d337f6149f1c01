using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>The character sheet: character id and pattern → picture, and the id's display name.</summary>
public sealed class AdvCharacterSetting : AdvSettingDictionary<AdvCharacterData>
{
    private readonly Dictionary<string, AdvCharacterData> _firstOfId = new(StringComparer.Ordinal);

    internal static string KeyOf(string characterId, string pattern) => $"{characterId}\u001f{pattern}";

    public bool ContainsCharacter(string characterId) => _firstOfId.ContainsKey(characterId);

    /// <summary>
    /// The pattern of a character: the named one; else (no pattern given, or a name the sheet lacks) the id's row
    /// with an empty pattern, else its first row. Null for an unknown id.
    /// </summary>
    public AdvCharacterData? FindPattern(string characterId, string? pattern, out bool patternFound)
    {
        patternFound = pattern is null || pattern.Length == 0;
        if (!patternFound && FindData(KeyOf(characterId, pattern!)) is { } named)
        {
            patternFound = true;
            return named;
        }

        return FindData(KeyOf(characterId, "")) ?? _firstOfId.GetValueOrDefault(characterId);
    }

    /// <summary>The name shown for a speaker: the character's display name, or the text itself for anyone else.</summary>
    public string DisplayNameOf(string speaker) =>
        _firstOfId.TryGetValue(speaker, out var data) && data.DisplayName.Length > 0 ? data.DisplayName : speaker;

    protected override AdvCharacterData? ParseRow(AdvSheetRow row)
    {
        var id = row.ParseCell(AdvColumn.CHARACTER_ID);
        if (id.Length == 0)
        {
            return null;
        }

        var pattern = row.Cell(AdvColumn.PATTERN);
        var name = row.Cell(AdvColumn.DISPLAY_NAME);
        if (name.Length == 0 && _firstOfId.TryGetValue(id, out var first))
        {
            name = first.DisplayName;
        }

        var data = new AdvCharacterData(id, pattern, name, row, AdvGraphicInfo.Parse(row, KeyOf(id, pattern), AdvGraphicInfo.TYPE_IMAGE_CHARACTER));
        _firstOfId.TryAdd(id, data);
        return data;
    }
}
