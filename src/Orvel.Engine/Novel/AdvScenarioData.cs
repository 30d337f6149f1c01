using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel;

/// <summary>One scenario: a label and the commands below it up to the next label.</summary>
public sealed class AdvScenarioData(string label, AdvSheetRow labelRow)
{
    private readonly List<AdvCommand> _commands = [];

    /// <summary>The label without its star.</summary>
    public string Label { get; } = label;

    public AdvSheetRow LabelRow { get; } = labelRow;

    public IReadOnlyList<AdvCommand> Commands => _commands;

    internal bool IsPreloaded { get; set; }

    internal void Add(AdvCommand command) => _commands.Add(command);
}
