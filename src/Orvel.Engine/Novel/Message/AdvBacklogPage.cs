namespace Orvel.Engine.Novel.Message;

/// <summary>One page the reader has seen: who spoke (null for none) and the page's whole text, markup included.</summary>
public sealed record AdvBacklogPage(string? Speaker, string Text);
