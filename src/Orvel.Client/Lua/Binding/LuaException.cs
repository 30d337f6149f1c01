namespace Orvel.Client.Lua.Binding;

/// <summary>A Lua error seen by the host: the message carries the Lua error text and, where there was one, its traceback.</summary>
public sealed class LuaException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// The error value when a script threw something other than a string (a table, a boolean, a host object), as a
    /// host value; the message then describes it. Passed back into Lua unchanged when the error crosses a host call.
    /// </summary>
    public object? Value { get; init; }

    /// <summary>True when the error was such a value (<see cref="Value"/> may still be null: a nil error).</summary>
    public bool CarriesValue { get; init; }
}
