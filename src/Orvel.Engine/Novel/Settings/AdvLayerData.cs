using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Settings;

/// <summary>One layer: a canvas of its own, drawn in <see cref="Order"/>, placed at <see cref="X"/>, <see cref="Y"/> from the screen's centre.</summary>
public sealed class AdvLayerData(string name, AdvLayerType type, float x, float y, int order, bool isDefault, AdvSheetRow row)
    : AdvSettingRowBase(name, row)
{
    public string Name => Key;

    public AdvLayerType Type { get; } = type;

    public float X { get; } = x;

    public float Y { get; } = y;

    public int Order { get; } = order;

    /// <summary>Marked as its type's default layer in the sheet.</summary>
    public bool IsDefault { get; } = isDefault;
}
