using Orvel.Engine.Novel.Settings;

namespace Orvel.Engine.Novel.Commands;

/// <summary>The layer column of the engine's drawing commands: the type's default layer when empty, checked when given.</summary>
internal static class AdvCommandLayers
{
    public static string LayerOf(AdvCommand command, AdvSettingDataManager settings, string column, AdvLayerType type)
    {
        var name = command.RowData.ParseCellOptional(column);
        if (name is null)
        {
            return settings.LayerSetting.FindDefaultLayer(type)?.Name ?? "";
        }

        if (!settings.LayerSetting.Contains(name, type))
        {
            command.RowData.ReportError(column, name + " is not contained in layer setting");
        }

        return name;
    }
}
