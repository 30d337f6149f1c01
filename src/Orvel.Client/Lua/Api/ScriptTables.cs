using KeraLua;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>Reads a script's table of plain fields (string keys; string, number, boolean values) as host entries.</summary>
internal static class ScriptTables
{
    /// <summary>The table's entries ordered by key, so what the host builds from them does not depend on Lua's hash order.</summary>
    /// <exception cref="ScriptArgumentException">Not a table, a key that is not a string, or a value that is a table or a function.</exception>
    public static List<KeyValuePair<string, object?>> ReadFields(ScriptCall call, int position)
    {
        var state = call.State;
        if (state.Type(position) != LuaType.Table)
        {
            throw call.Env.Mismatch(state, position, "table");
        }

        position = state.AbsIndex(position);
        var fields = new List<KeyValuePair<string, object?>>();
        LuaEnv.Reserve(state, 3);
        state.PushNil();
        while (state.Next(position))
        {
            if (state.Type(-2) != LuaType.String)
            {
                state.Pop(2);
                throw new ScriptArgumentException(position, "field names must be strings");
            }

            var key = state.ToString(-2, false);
            var value = call.Env.ToObject(state, -1);
            state.Pop(1);
            if (value is LuaRef reference)
            {
                reference.Dispose();
                state.Pop(1);
                throw new ScriptArgumentException(position, $"field '{key}' must be a string, a number or a boolean");
            }

            fields.Add(new(key, value));
        }

        fields.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return fields;
    }
}
