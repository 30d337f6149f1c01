namespace Orvel.Client.Lua.Binding;

/// <summary>One registered host function: its script-facing name, its fixed parameter count (-1: any) and its results.</summary>
internal sealed record HostEntry(string Name, int Parameters, HostResults Results, HostFunction Function);
