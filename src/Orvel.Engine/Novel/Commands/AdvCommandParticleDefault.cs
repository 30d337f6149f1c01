/*
 * Resolves a particle graphic at load time and draws it as a named object when the row runs. The
 * name comes from Arg1 and the graphic from Arg2, so one particle can be shown several times under
 * different names.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>The engine's particle command: a particle template as a named object, shown at once.</summary>
public sealed class AdvCommandParticleDefault : AdvCommand
{
    public AdvCommandParticleDefault(AdvSheetRow row, AdvSettingDataManager settings)
        : base(row)
    {
        Label = ParseCell(AdvColumn.ARG1);
        // With Arg1 "snow" and Arg2 empty, "snow" is both the object name and the particle looked
        // up.
        var particle = ParseCellOptional(AdvColumn.ARG2, Label);
        if (particle.Length > 0 && !settings.ParticleSetting.Contains(particle))
        {
            ReportError(AdvColumn.ARG2, particle + " is not contained in file setting");
        }

        Graphic = settings.ParticleSetting.LabelToGraphic(particle);
        AddLoadGraphic(Graphic);
        LayerName = AdvCommandLayers.LayerOf(this, settings, AdvColumn.ARG3, AdvLayerType.Sprite);
        // Read only to check the cells at load time; the values are not kept.
        ParseCellOptional(AdvColumn.ARG4, 0f);
        ParseCellOptional(AdvColumn.ARG5, 0f);
    }

    public string Label { get; }

    public AdvGraphicInfo? Graphic { get; }

    public string LayerName { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (Graphic is null)
        {
            return;
        }

        // The fade time is 0, so the object appears without a fade.
        if (engine.GraphicManager.DrawObject(LayerName, Label, new AdvGraphicOperationArg(this, Graphic, 0)) is { } drawn)
        {
            drawn.SetCommandPosition(this);
            drawn.SetCommandArg(this);
        }
    }
}
