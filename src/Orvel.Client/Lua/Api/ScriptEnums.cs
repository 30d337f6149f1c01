using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>Enumerations as global tables of their member names.</summary>
internal static class ScriptEnums
{
    /// <summary>Sets the global <paramref name="name"/> to a table from each member's name to its name, as the host reads such values.</summary>
    public static void SetNames<TEnum>(LuaEnv env, string name)
        where TEnum : struct, Enum => Set<TEnum>(env, name, static member => member.ToString());

    /// <summary>Sets the global <paramref name="name"/> to a table from each member's name to its number.</summary>
    public static void SetNumbers<TEnum>(LuaEnv env, string name)
        where TEnum : struct, Enum => Set<TEnum>(env, name, static member => Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture));

    private static void Set<TEnum>(LuaEnv env, string name, Func<TEnum, object> value)
        where TEnum : struct, Enum
    {
        using var table = env.NewTable();
        foreach (var member in Enum.GetValues<TEnum>())
        {
            table.RawSet(member.ToString(), value(member));
        }

        env.SetGlobal(name, table);
    }
}
