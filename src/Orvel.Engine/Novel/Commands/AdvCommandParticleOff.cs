using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Stops one particle object (or, without a name, every one): emission ends and each goes when its particles are gone.</summary>
public sealed class AdvCommandParticleOff : AdvCommand
{
    public AdvCommandParticleOff(AdvSheetRow row)
        : base(row)
    {
        Label = ParseCellOptional(AdvColumn.ARG1);
    }

    public string? Label { get; }

    public override void DoCommand(AdvEngine engine)
    {
        var manager = engine.GraphicManager;
        if (Label is not null)
        {
            manager.FindObject(Label)?.Stop(AdvEffectStopType.Stop);
            return;
        }

        foreach (var layer in manager.Layers)
        {
            foreach (var graphicObject in layer.Objects.ToArray())
            {
                if (graphicObject.Renderer is AdvParticleRenderer)
                {
                    graphicObject.Stop(AdvEffectStopType.Stop);
                }
            }
        }
    }
}
