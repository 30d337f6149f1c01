namespace Orvel.Client.Lua.Binding;

/// <summary>One registered host function: its script-facing name, its fixed parameter count (-1: any) and its results.</summary>
internal sealed class HostEntry(string name, int parameters, HostResults results, HostFunction function)
{
    public string Name { get; } = name;

    public int Parameters { get; } = parameters;

    public HostResults Results { get; } = results;

    public HostFunction Function { get; } = function;

    /// <summary>This function's own native entry point (one thunk per function, so a call reads no upvalue).</summary>
    /// <remarks>Held here for as long as the process runs: Lua keeps only the function pointer.</remarks>
    public KeraLua.LuaFunction? Native { get; set; }
}
