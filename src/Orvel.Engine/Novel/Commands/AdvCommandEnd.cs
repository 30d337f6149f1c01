/*
 * Tells the scenario player to end the scenario; the row's arguments are not used.
 */
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Ends the scenario.</summary>
public sealed class AdvCommandEnd(AdvSheetRow row) : AdvCommand(row)
{
    public override void DoCommand(AdvEngine engine) => engine.ScenarioPlayer.EndScenario();
}
