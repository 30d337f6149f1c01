using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>Lists of named scene objects, set in the scene, that scripts copy into their own tables.</summary>
public sealed class ScriptBinding : Component
{
    public List<SingleProperty> singlePropList = [];

    public List<MultipleProperty> multiplePropList = [];

    /// <summary>Copies the lists of the scene object's <see cref="ScriptBinding"/> into a table and returns the table.</summary>
    /// <returns>Null when either argument is.</returns>
    /// <exception cref="InvalidOperationException">The scene object has no <see cref="ScriptBinding"/>.</exception>
    public static LuaTable? BindProperties(LuaTable? luaTable, SceneObject? sceneObject)
    {
        if (luaTable is null || sceneObject is null)
        {
            return null;
        }

        var binding = sceneObject.GetComponent<ScriptBinding>()
            ?? throw new InvalidOperationException($"'{sceneObject.Name}' has no {nameof(ScriptBinding)} component");
        binding.Bind(luaTable);
        return luaTable;
    }

    /// <summary>Releases the host's reference to the table.</summary>
    public static void UnbindProperties(LuaTable? luaTable, SceneObject? sceneObject)
    {
        if (luaTable is not null && sceneObject is not null)
        {
            luaTable.Dispose();
        }
    }

    /// <summary>
    /// Sets each named single property in the table, then each named, non-empty multiple property as a sequence
    /// (from 1); every sequence of one call shares one metatable.
    /// </summary>
    public void Bind(LuaTable luaTable)
    {
        foreach (var property in singlePropList)
        {
            if (!string.IsNullOrEmpty(property.name) && property.value is not null)
            {
                luaTable.Set(property.name, property.value);
            }
        }

        if (multiplePropList is not { Count: > 0 })
        {
            return;
        }

        using var shared = luaTable.Env.NewTable();
        foreach (var property in multiplePropList)
        {
            if (string.IsNullOrEmpty(property.name) || property.value is not { Length: > 0 })
            {
                continue;
            }

            using var sequence = luaTable.Env.NewTable();
            sequence.SetMetatable(shared);
            for (var i = 0; i < property.value.Length; i++)
            {
                sequence.RawSet(i + 1, property.value[i]);
            }

            luaTable.Set(property.name, sequence);
        }
    }

    /// <summary>Releases the host's reference to the table.</summary>
    public void Unbind(LuaTable luaTable) => luaTable.Dispose();
}
