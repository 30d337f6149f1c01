/*
 * Draws a texture as a sprite object that later lookups find by spriteName. The constructor
 * settles the texture, layer and fade time from the row and reports unknown names; DoCommand
 * builds a new draw request from them on each run, then applies the row's position and arguments
 * to the drawn object.
 */
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story;

/// <summary>The game's sprite command: a texture of the texture sheet drawn as a named object on a layer.</summary>
public sealed class AdvCommandSprite : AdvCommand
{
    public AdvCommandSprite(AdvSheetRow row, AdvSettingDataManager dataManager)
        : base(row)
    {
        spriteName = ParseCell(AdvColumn.ARG1);
        // An empty Arg2 makes the object name double as the texture label, so two objects can
        // share one texture only by filling Arg2.
        var label = ParseCellOptional(AdvColumn.ARG2, spriteName);
        if (!dataManager.TextureSetting.Contains(label))
        {
            ReportError(IsEmptyCell(AdvColumn.ARG2) ? AdvColumn.ARG1 : AdvColumn.ARG2, label + " is not contained in file setting");
        }

        graphic = dataManager.TextureSetting.LabelToGraphicList(label);
        AddLoadGraphic(graphic);
        layerName = ParseCellOptional(AdvColumn.ARG3, "");
        if (layerName.Length == 0)
        {
            // The default sprite layer is fixed here, when the row is read, not when it is drawn;
            // if the settings have none, the name stays empty and no error is reported.
            layerName = dataManager.LayerSetting.FindDefaultLayer(AdvLayerType.Sprite)?.Name ?? "";
        }
        else if (!dataManager.LayerSetting.Contains(layerName))
        {
            ReportError(AdvColumn.ARG3, layerName + " is not contained in layer setting");
        }

        // An empty Arg6 gives a fade time of 0.2.
        fadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string spriteName { get; }

    public AdvGraphicInfoList? graphic { get; }

    public string layerName { get; }

    public float fadeTime { get; }

    /// <remarks>A label the texture sheet lacks was reported when the row was read; the row then draws nothing.</remarks>
    public override void DoCommand(AdvEngine engine)
    {
        if (graphic?.Main is not { } main)
        {
            return;
        }

        var manager = engine.GraphicManager;
        manager.DrawObject(layerName, spriteName, new AdvGraphicOperationArg(this, main, fadeTime));
        // Position and arguments go on after drawing, because the object is fetched by name and
        // may not exist before.
        if (manager.FindObject(spriteName) is { } drawn)
        {
            drawn.SetCommandPosition(this);
            drawn.SetCommandArg(this);
        }
    }
}
