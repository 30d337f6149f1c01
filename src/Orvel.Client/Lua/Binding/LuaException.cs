namespace Orvel.Client.Lua.Binding;

/// <summary>A Lua error seen by the host: the message carries the Lua error text and, where there was one, its traceback.</summary>
public sealed class LuaException(string message, Exception? inner = null) : Exception(message, inner);
