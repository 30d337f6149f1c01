using Orvel.Client.Lua.Binding;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>
/// A light script component: on creation it runs its module afresh (one table per instance) and calls the table's
/// "awake" with (table, this component, its node); then "start" on the first frame and "update" every frame, each
/// with the table.
/// </summary>
/// <remarks>Without a Lua environment, or when the module does not return a table, the component stays inert.</remarks>
public sealed class LuaMono : Component
{
    /// <summary>The module, named as <c>require</c> takes it.</summary>
    public string luamodule = "";

    /// <summary>This instance's table, once bound.</summary>
    [NotAuthored]
    public LuaTable? ltentry;

    private LuaFunction? lfawake;
    private LuaFunction? lfstart;
    private LuaFunction? lfupdate;

    protected override void OnCreated()
    {
        if (!Lua.IsInitialized || Lua.DoLua(luamodule) is not { Length: > 0 } results)
        {
            return;
        }

        foreach (var extra in results.Skip(1))
        {
            (extra as LuaRef)?.Dispose();
        }

        if (results[0] is not LuaTable table)
        {
            (results[0] as LuaRef)?.Dispose();
            return;
        }

        ltentry = table;
        table.TryGet("awake", out lfawake);
        table.TryGet("start", out lfstart);
        table.TryGet("update", out lfupdate);
        lfawake?.Invoke(table, this, Node);
    }

    protected override void OnFirstFrame()
    {
        if (ltentry is not null)
        {
            lfstart?.Invoke(ltentry);
        }
    }

    protected override void OnFrame()
    {
        if (ltentry is not null)
        {
            lfupdate?.Invoke(ltentry);
        }
    }

    /// <summary>Drops the table and the callbacks, so nothing here keeps the environment open.</summary>
    protected override void OnDestroyed()
    {
        ltentry?.Dispose();
        lfawake?.Dispose();
        lfstart?.Dispose();
        lfupdate?.Dispose();
        ltentry = null;
        lfawake = lfstart = lfupdate = null;
    }
}
