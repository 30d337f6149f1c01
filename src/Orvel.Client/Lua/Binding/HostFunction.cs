namespace Orvel.Client.Lua.Binding;

/// <summary>
/// A host operation callable from scripts: it reads its arguments from the call, pushes its results and returns
/// how many it pushed. It reports failure by throwing; the binding turns that into a Lua error raised in Lua.
/// </summary>
internal delegate int HostFunction(ScriptCall call);
