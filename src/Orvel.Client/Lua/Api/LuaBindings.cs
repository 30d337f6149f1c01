/*
 * Opens the Lua host itself to scripts: running and loading modules, calling functions by name,
 * and binding script tables to components. Much of the code concerns ownership, since values
 * fetched from Lua can be LuaRef objects that hold a host reference. Such values are pushed or
 * stored first and disposed afterwards, in PushOwned, in finally blocks or by a using. Register
 * makes Lua and ScriptBinding global, while the two script component types are only built.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua.Api;

/// <summary>The Lua host's classes scripts reach: <c>Lua</c>, <c>ScriptBinding</c> and the script components <c>LuaBehaviour</c> and <c>LuaMono</c>.</summary>
internal static class LuaBindings
{
    public static readonly ScriptType LuaType = new ScriptTypeBuilder<object>("Lua")
        .StaticProperty("IsInitialized", static () => Lua.IsInitialized)
        .Static("Initialize", 0, static _ => Lua.Initialize())
        .Static("Terminate", 0, static _ => Lua.Terminate())
        .Static("GetLuaEnv", 0, HostResults.One, static call => call.Push(Lua.GetLuaEnv()))
        .Static("RequireLua", 1, HostResults.One, static call => PushOwned(call, Lua.RequireLua(call.String(1))))
        .Static("DoLua", 1, HostResults.One, static call =>
        {
            // A null array from DoLua becomes nil, which keeps it distinct from the empty list
            // described below.
            if (Lua.DoLua(call.String(1)) is not { } results)
            {
                return call.PushNil();
            }

            // One list, as table.pack makes it: a module that returns nothing gives an empty list, not nil.
            using var list = call.Env.NewTable();
            try
            {
                for (var i = 0; i < results.Length; i++)
                {
                    // Lua lists start at 1, so results[0] is stored at index 1.
                    list.RawSet(i + 1, results[i]);
                }

                // Stores the true count, because nil entries leave holes that Lua's # operator
                // cannot measure reliably: for results 1, nil, 3 the field n is still 3.
                list.RawSet("n", results.Length);
            }
            finally
            {
                // Releases the host's references even if filling the list throws. The list holds
                // the values itself by then; results that are not a LuaRef, such as numbers, are
                // skipped.
                foreach (var result in results)
                {
                    (result as LuaRef)?.Dispose();
                }
            }

            return call.Push(list);
        })
        .Static("NewTable", 0, HostResults.One, static call => PushOwned(call, Lua.NewTable()))
        .Static("Call", -1, static call =>
        {
            // Argument 1 is the function's name, so Call("f", a, b) has a count of 3 and gives 2
            // arguments. Math.Max keeps a call without arguments from asking for an array of
            // length -1.
            var args = new object?[Math.Max(0, call.Count - 1)];
            for (var i = 0; i < args.Length; i++)
            {
                // Index 0 of the array matches Lua position 2, the first one after the name.
                args[i] = call.Env.ToObject(call.State, i + 2);
            }

            try
            {
                Lua.Call(call.String(1), args);
            }
            finally
            {
                // The references live only as long as the call, whether it returns or throws, so
                // host code reached through Lua.Call must not rely on these argument objects
                // later.
                foreach (var arg in args)
                {
                    (arg as LuaRef)?.Dispose();
                }
            }
        })
        .Static("GC", 0, static _ => Lua.GC())
        .Static("RunScript", 1, static call => Lua.RunScript(call.OptionalString(1)))
        .Static("LoadDT", 1, HostResults.One, static call => call.Push(Lua.LoadDT(call.String(1))))
        .Static("loader", 1, HostResults.Many, static call =>
        {
            var name = call.String(1);
            // The name is passed by ref, so the loader may replace it; the script therefore gets
            // the name as it stands after the call, as the second result after the bytes.
            var bytes = Lua.loader(ref name);
            call.Push(bytes);
            call.Push(name);
            return 2;
        })
        .Build();

    public static readonly ScriptType ScriptBindingType = new ScriptTypeBuilder<ScriptBinding>("ScriptBinding", SceneBindings.ComponentBase)
        .Method("Bind", 2, static call =>
        {
            // The table reference is disposed when this call ends, so Bind has to finish its work
            // with this object before it returns.
            using var table = call.Read<LuaTable>(2);
            call.Self<ScriptBinding>().Bind(table);
        })
        .Static("BindProperties", 2, HostResults.One, static call =>
        {
            // The table may be null here, which a using allows, and the second argument is an
            // optional scene object.
            using var table = call.Read<LuaTable?>(1);
            return call.Push(ScriptBinding.BindProperties(table, call.OptionalObject<SceneObject>(2)));
        })
        .Static("UnbindProperties", 2, static call =>
        {
            // The host holds no reference of its own to a script's table beyond this call, so this only checks the arguments.
            using var table = call.Read<LuaTable?>(1);
            ScriptBinding.UnbindProperties(table, call.OptionalObject<SceneObject>(2));
        })
        .Build();

    public static readonly ScriptType LuaBehaviourType = new ScriptTypeBuilder<LuaBehaviour>("LuaBehaviour", SceneBindings.ComponentBase)
        .Property("LuaScriptPathname", b => b.LuaScriptPathname)
        .Property("table", b => b.Table)
        .Build();

    public static readonly ScriptType LuaMonoType = new ScriptTypeBuilder<LuaMono>("LuaMono", SceneBindings.ComponentBase)
        .Property("luamodule", m => m.luamodule)
        .Property("ltentry", m => m.ltentry)
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // The two component types get no global name; reading them makes sure they have been
        // built.
        _ = (LuaBehaviourType, LuaMonoType);
        env.SetGlobalType("Lua", LuaType);
        env.SetGlobalType("ScriptBinding", ScriptBindingType);
    }

    /// <summary>Pushes a value the host got for this call only, releasing the host's reference to it.</summary>
    private static int PushOwned(ScriptCall call, object? value)
    {
        // The push must come before the dispose: once the value is on the script's stack, Lua
        // keeps it alive without the host's reference. For null or a value that is not a LuaRef,
        // there is nothing to release.
        call.Push(value);
        (value as LuaRef)?.Dispose();
        return 1;
    }
}
