using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Goes on at another label (Arg1, with or without its star).</summary>
public sealed class AdvCommandJump : AdvCommand
{
    public AdvCommandJump(AdvSheetRow row)
        : base(row)
    {
        Label = ParseCell(AdvColumn.ARG1).TrimStart('*');
    }

    public string Label { get; }

    public override void DoCommand(AdvEngine engine) => engine.ScenarioPlayer.JumpScenario(Label);
}
