/*
 * Holds the story's layers and finds one by name or by type. ReadSheet passes each row to
 * ParseRow, and BootInit must come after it, since an empty table is only then filled with the
 * built-in layers. Until that point a lookup on such a table finds nothing.
 */
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>
/// The layer sheet. Each type's default layer is the one marked Default, else its first; a book without a layer
/// sheet gets one layer per type ("Bg" 0, "Character" 100, "Sprite" 200).
/// </summary>
public sealed class AdvLayerSetting : AdvSettingDictionary<AdvLayerData>
{
    public const string DEFAULT_BG = "Bg";
    public const string DEFAULT_CHARACTER = "Character";
    public const string DEFAULT_SPRITE = "Sprite";

    public bool Contains(string name, AdvLayerType type) => FindData(name) is { } data && data.Type == type;

    public AdvLayerData? FindDefaultLayer(AdvLayerType type)
    {
        // Kept as the fallback while the loop looks for a marked layer further down; stays null
        // when the type has no layer.
        AdvLayerData? first = null;
        foreach (var layer in List)
        {
            if (layer.Type != type)
            {
                continue;
            }

            if (layer.IsDefault)
            {
                return layer;
            }

            first ??= layer;
        }

        return first;
    }

    public override void BootInit(AdvSettingDataManager dataManager)
    {
        if (Count == 0)
        {
            // Type cells hold AdvLayerType's numbers. The rows must be added before base.BootInit,
            // which initialises whatever the list then holds.
            var sheet = AdvSheetReader.Read("(default layers)", "LayerName\tType\tOrder\nBg\t0\t0\nCharacter\t1\t100\nSprite\t2\t200\n", dataManager.Errors);
            ReadSheet(sheet);
        }

        base.BootInit(dataManager);
    }

    protected override AdvLayerData? ParseRow(AdvSheetRow row)
    {
        var name = row.ParseCell(AdvColumn.LAYER_NAME);
        if (name.Length == 0)
        {
            return null;
        }

        // The cast drops the order's fraction, so 100.9 becomes 100.
        return new AdvLayerData(
            name,
            row.ParseCellOptional(AdvColumn.TYPE, AdvLayerType.Sprite),
            row.ParseCellOptional(AdvColumn.X, 0f),
            row.ParseCellOptional(AdvColumn.Y, 0f),
            (int)row.ParseCellOptional(AdvColumn.ORDER, 0f),
            row.ParseCellOptional(AdvColumn.DEFAULT, false),
            row);
    }
}
