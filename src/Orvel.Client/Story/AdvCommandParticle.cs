/*
 * Draws a particle under an object name that may differ from its sheet label. The constructor
 * resolves the cells, reports bad ones, registers the graphic for loading and prepares one draw
 * request. DoCommand reuses that request each time it runs, then applies the row's position and
 * arguments to the object it finds by name.
 */
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story;

/// <summary>The game's particle command: a particle of the particle sheet drawn as a named object, shown at once.</summary>
public sealed class AdvCommandParticle : AdvCommand
{
    public AdvCommandParticle(AdvSheetRow row, AdvSettingDataManager dataManager)
        : base(row)
    {
        label = ParseCell(AdvColumn.ARG1);
        // Arg1 names the object and Arg2 the particle, falling back to Arg1: "snow1" with "snow"
        // draws particle snow as object snow1.
        var particleLabel = ParseCellOptional(AdvColumn.ARG2, label);
        if (!dataManager.ParticleSetting.Contains(particleLabel))
        {
            // The error points at the cell the label really came from.
            ReportError(IsEmptyCell(AdvColumn.ARG2) ? AdvColumn.ARG1 : AdvColumn.ARG2, particleLabel + " is not contained in file setting");
        }

        graphic = dataManager.ParticleSetting.LabelToGraphic(particleLabel);
        AddLoadGraphic(graphic);
        layerName = ParseCellOptional(AdvColumn.ARG3, "");
        if (layerName.Length > 0 && !dataManager.LayerSetting.Contains(layerName))
        {
            ReportError(AdvColumn.ARG3, layerName + " is not contained in layer setting");
        }

        graphicOperationArg = graphic is null ? null : new AdvGraphicOperationArg(this, graphic, 0);
    }

    public string label { get; }

    public AdvGraphicInfo? graphic { get; }

    public string layerName { get; }

    /// <summary>The draw request (no fade); absent when the particle label is not in the sheet.</summary>
    public AdvGraphicOperationArg? graphicOperationArg { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (graphicOperationArg is null)
        {
            return;
        }

        var manager = engine.GraphicManager;
        // An empty layer cell is resolved at draw time, from the sprite manager's current default
        // layer; without one the name passed is empty.
        var layer = layerName.Length > 0 ? layerName : manager.SpriteManager.DefaultLayer?.LayerName ?? "";
        manager.DrawObject(layer, label, graphicOperationArg);
        // The object is looked up again by the name it was drawn under; if none is found, position
        // and arguments are skipped.
        if (manager.FindObject(label) is { } drawn)
        {
            drawn.SetCommandPosition(this);
            drawn.SetCommandArg(this);
        }
    }
}
