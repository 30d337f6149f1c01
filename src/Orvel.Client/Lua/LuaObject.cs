using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua;

/// <summary>
/// The table of one script module. A module that returns a table shares it among every object built from it; a
/// module that returns a function gives each object the table the function makes.
/// </summary>
public sealed class LuaObject : IDisposable
{
    private LuaTable? _luaTable;

    /// <summary>Builds the object from a module; an empty name, or a module returning neither a table nor a function, gives no table.</summary>
    /// <exception cref="LuaException">The module does not exist or raises an error.</exception>
    public LuaObject(string? luaScriptPathname)
    {
        if (string.IsNullOrEmpty(luaScriptPathname))
        {
            return;
        }

        switch (Lua.RequireLua(luaScriptPathname))
        {
            case LuaTable table:
                _luaTable = table;
                break;
            case LuaFunction constructor:
                using (constructor)
                {
                    var results = constructor.Call();
                    _luaTable = results.Length > 0 ? results[0] as LuaTable : null;
                    foreach (var other in results.Skip(_luaTable is null ? 0 : 1))
                    {
                        (other as LuaRef)?.Dispose();
                    }
                }

                break;
            case LuaRef other:
                other.Dispose();
                break;
        }
    }

    /// <summary>The script table, or null.</summary>
    public LuaTable? Table => _luaTable;

    /// <summary>The table's member converted to <typeparamref name="T"/> (a callback, a table, a scene object…).</summary>
    /// <returns>False, with a default member, when there is no table or no such member.</returns>
    /// <exception cref="InvalidCastException">The member is not a <typeparamref name="T"/>.</exception>
    public bool GetMember<T>(string name, out T? member)
    {
        if (_luaTable is null)
        {
            member = default;
            return false;
        }

        return _luaTable.TryGet(name, out member);
    }

    /// <summary>Stores a value in the table under a name; nothing happens without a table.</summary>
    public void SetMember<T>(string name, T value) => _luaTable?.Set(name, value);

    /// <summary>Drops the host's reference to the table.</summary>
    public void Dispose()
    {
        _luaTable?.Dispose();
        _luaTable = null;
    }
}
