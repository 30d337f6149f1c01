/*
 * Looks an object up by name when the row runs and passes it the stop type parsed at load time; a
 * name not found is logged as a warning and the scenario goes on.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Stops an effect object, the way its stop type says (Arg2: Normal, Stop or Close).</summary>
public sealed class AdvCommandEffectOff : AdvCommand
{
    public AdvCommandEffectOff(AdvSheetRow row)
        : base(row)
    {
        // This is the object's name: for an effect row its Arg2, or its label when Arg2 is empty.
        ObjectName = ParseCell(AdvColumn.ARG1);
        StopType = row.ParseCellOptional(AdvColumn.ARG2, AdvEffectStopType.Normal);
    }

    public string ObjectName { get; }

    public AdvEffectStopType StopType { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (engine.GraphicManager.FindObject(ObjectName) is { } effect)
        {
            effect.Stop(StopType);
        }
        else
        {
            engine.Engine.Log.Warning(ToErrorString($"there is no effect '{ObjectName}' to stop"));
        }
    }
}
