using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// One choice (Text) that jumps to a label (Arg1). Consecutive selection rows make one set: the last of them shows
/// the choices and the scenario waits until one is chosen, then jumps to its label.
/// </summary>
public sealed class AdvCommandSelection : AdvCommand
{
    public AdvCommandSelection(AdvSheetRow row)
        : base(row)
    {
        Label = ParseCell(AdvColumn.ARG1).TrimStart('*');
        Text = ParseCell(AdvColumn.TEXT).Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public string Label { get; }

    public string Text { get; }

    public override void DoCommand(AdvEngine engine) => engine.SelectionManager.AddSelection(new AdvSelection(Label, Text, this));

    public override bool Wait(AdvEngine engine)
    {
        if (engine.ScenarioPlayer.NextCommand is AdvCommandSelection)
        {
            return false;
        }

        var selections = engine.SelectionManager;
        if (selections.TakeChosen() is { } chosen)
        {
            engine.ScenarioPlayer.JumpScenario(chosen.Label);
            return false;
        }

        if (!selections.IsShowing)
        {
            selections.Show();
        }

        return true;
    }
}
