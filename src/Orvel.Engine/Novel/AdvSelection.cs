using Orvel.Engine.Novel.Commands;

namespace Orvel.Engine.Novel;

/// <summary>One choice of a selection: its text and the label it jumps to.</summary>
public sealed record AdvSelection(string Label, string Text, AdvCommand Command);
