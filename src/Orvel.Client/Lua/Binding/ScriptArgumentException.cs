namespace Orvel.Client.Lua.Binding;

/// <summary>A script passed a host function an argument it cannot use.</summary>
internal sealed class ScriptArgumentException(int position, string problem)
    : Exception($"bad argument #{position} ({problem})")
{
    public int Position { get; } = position;

    public string Problem { get; } = problem;
}
