/*
 * Sends hostile scripts at the binding in developer mode, where the whole debug library is open,
 * and at the host's reads of script tables and its memory limit. A test runs its script, checks
 * which calls failed under pcall, and then uses the environment again to show that it survived.
 * HostFunctions.Depth must be back at zero after a failed host call. Scripts built on GET_MARKER
 * share its locals obj, mt and marker; it finds the getters by the name of an upvalue, so renaming
 * that in the binding breaks them.
 */
using System.Numerics;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Rendering;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua.Safety;

/// <summary>Scripts that go for the binding's internals, the finaliser or the host's reads; the process must outlive each.</summary>
public sealed class ScriptCrashAttemptTests
{
    /// <summary>Finds the failure marker: a raw getter called with nonsense returns it.</summary>
    private const string GET_MARKER = """
        local obj = Engine.SceneObject.New('probe')
        local mt = debug.getmetatable(obj)
        local getters
        for i = 1, 20 do
          local name, value = debug.getupvalue(mt.__index, i)
          if name == 'getters' then getters = value end
        end
        local _, getter = next(getters)
        local marker = getter(5)
        """;

    [Fact]
    public void Calling_the_finaliser_directly_with_anything_leaves_the_handle_working()
    {
        using var host = LuaSandboxTests.DeveloperHost();

        // The two texts join without a line break, so this one must start with a word: an opening
        // bracket would be read as one more call on getter(5). The finaliser then gets a live
        // object, the marker, a number, a coroutine and nothing at all.
        var results = TestHost.Run(GET_MARKER + """
            assert(type(marker) == 'userdata' and marker ~= obj)
            mt.__gc(obj)
            mt.__gc(marker)
            mt.__gc(5)
            mt.__gc(coroutine.create(print))
            mt.__gc()
            local other = Engine.SceneObject.New('other')
            return obj.name, other.name, Engine.SceneObject.New('probe') == obj
            """);

        // The names show that obj still reads its own object after its finaliser was called by
        // hand, and that the next object did not take its place. The false means a new object of
        // the same name is not the old one.
        Assert.Equal(["probe", "other", false], results);
        LuaRuntime.GC();
        Assert.Equal("probe", TestHost.Run("return Engine.SceneObject.Find('probe').name")[0]);
    }

    [Fact]
    public void Replacing_every_table_in_the_registry_makes_host_calls_fail_not_crash()
    {
        using var host = LuaSandboxTests.DeveloperHost();

        // Functions and objects are put in locals first, so that the calls after the loop depend
        // as little as possible on what it destroys. Assigning to a key that exists is allowed
        // while pairs walks the table.
        var results = TestHost.Run("""
            local registry, pcall, select, New, V3, print = debug.getregistry(), pcall, select, Engine.SceneObject.New, Engine.Vector3.New, print
            local obj = New('before')
            local node = obj.node
            for key, value in pairs(registry) do
              if type(value) == 'table' then registry[key] = 42 end
            end
            local a = pcall(New, 'after')
            local b = pcall(function() return obj.node end)
            local c = pcall(function() node.position = V3(1, 2, 3) return node.position end)
            local d = pcall(print, 'still printing')
            return a, b, c, d
            """);

        // Only the number of results is checked: which of the four calls succeed is left open, as
        // long as each returns to the script. The same static class must then be able to start a
        // whole new environment.
        Assert.Equal(4, results.Length);
        LuaRuntime.RunScript("print('the broken environment still answers')");
        LuaRuntime.Initialize();
        Assert.Equal("fresh", TestHost.Run("return Engine.SceneObject.New('fresh').name")[0]);
    }

    [Fact]
    public void Swapping_metatables_of_host_objects_or_of_every_light_userdata_breaks_no_host_read()
    {
        using var host = LuaSandboxTests.DeveloperHost();

        // When obj and other are collected, neither has the binding's finaliser any more: one has
        // no metatable, the other has the script's empty one. The first collection runs finalisers
        // and the second frees the memory, so the host must cope with both steps.
        var results = TestHost.Run(GET_MARKER + """
            local other = Engine.SceneObject.New('other')
            debug.setmetatable(marker, mt)
            local m = pcall(function() return marker.name end)
            debug.setmetatable(other, nil)
            local alive = Engine.SceneObject.IsAlive(other)
            debug.setmetatable(obj, { __index = function() error('mine') end, __gc = function() end })
            local read = pcall(function() return obj.name end)
            local given = pcall(Engine.SceneObject.IsAlive, obj)
            obj, other = nil, nil
            collectgarbage()
            collectgarbage()
            return m, alive, read, given
            """);

        // In order: the marker gets the real metatable but still reads no name; other is
        // recognised without a metatable; reading obj runs the script's failing __index; and
        // passing obj to the host raises nothing.
        Assert.Equal([false, true, false, true], results);
        LuaRuntime.GC();
    }

    [Theory]
    [InlineData("error('boom')")]
    [InlineData("coroutine.yield()")]
    public void A_screen_position_whose_index_raises_or_yields_is_refused_inside_the_host_call(string body)
    {
        using var host = ScriptApi.L2UScriptTests.Host();
        var camera = host.Engine.CreateObject("Cam").AddComponent<Camera>();
        camera.Node.Position = new Vector3(0, 10, 0);

        // The same call is made from the main chunk and inside a coroutine, because only there
        // would Lua normally allow a yield. The table has no x of its own, so the host's read of
        // it runs the body.
        var results = TestHost.Run($$"""
            local cam = Engine.SceneObject.Find('Cam'):GetComponent('Camera')
            local screen = setmetatable({}, { __index = function() {{body}} end })
            local outside = { pcall(L2U.CameraRaycastToPlane, cam, screen, Engine.Vector3.New(0, 1, 0), 0) }
            local inside = { coroutine.wrap(function() return pcall(L2U.CameraRaycastToPlane, cam, screen, Engine.Vector3.New(0, 1, 0), 0) end)() }
            return outside[1], outside[2], inside[1], inside[2]
            """);

        Assert.Equal(false, results[0]);
        // The script's own 'boom' or the yield does not come through: both bodies and both places
        // end in the host's message about a vector without a number.
        Assert.Contains("vector without a number 'x'", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("vector without a number 'x'", (string)results[3]!);
        Assert.Equal(0, HostFunctions.Depth);
    }

    [Theory]
    [InlineData("error('boom')", "boom")]
    [InlineData("coroutine.yield()", "attempt to yield from outside a coroutine")]
    public void A_table_the_host_reads_whose_index_raises_or_yields_gives_a_lua_error_and_leaves_the_depth_at_zero(string body, string message)
    {
        using var host = TestHost.WithLua(("odd", $"return setmetatable({{}}, {{ __index = function() {body} end }})"));
        using var table = (LuaTable)LuaRuntime.RequireLua("odd")!;

        // Here the host starts the read with no script running, so the script's error reaches C#
        // as LuaException. The yield body becomes an error too, since there is no coroutine to
        // suspend.
        var error = Assert.Throws<LuaException>(() => table.TryGet<LuaFunction>("update", out _));

        Assert.Contains(message, error.Message);
        Assert.Equal(0, HostFunctions.Depth);
        var inside = TestHost.Run("""
            local odd = require 'odd'
            return coroutine.wrap(function() return pcall(Engine.Debug.Log, odd) end)()
            """);
        // Logging the same table from inside a coroutine raises nothing, whether its index raises
        // or yields.
        Assert.Equal(true, inside[0]);
        Assert.Equal(0, HostFunctions.Depth);
    }

    [Fact]
    public void Running_out_of_memory_while_the_host_pushes_fails_in_the_script_and_the_host_goes_on()
    {
        using var host = TestHost.WithLua();
        host.Write("Assets/big.txt", new string('x', 200_000));
        var env = LuaRuntime.GetLuaEnv()!;
        // The limit is relative to what is in use now, which leaves room for about five of the
        // 200,000-character strings.
        env.MemoryLimit = env.MemoryUsed + 1_000_000;

        // Each round keeps the host pushing a 200 KB string until Lua refuses: the host's pushes go past the limit,
        // and the script's next allocation fails in Lua.
        var results = TestHost.Run("""
            local kept, rounds, last = {}, 0, nil
            for i = 1, 20 do
              local ok, message = pcall(function()
                while true do kept[#kept + 1] = Engine.Assets.LoadText('Assets/big.txt') end
              end)
              kept = nil
              collectgarbage()
              rounds, last, kept = rounds + 1, message, {}
            end
            return rounds, tostring(last)
            """);

        // All 20 rounds finish because the script drops its list before collecting. Without that
        // the strings would still be reachable, and the next round would start with no room.
        Assert.Equal(20L, results[0]);
        Assert.Contains("not enough memory", (string)results[1]!);
        Assert.Equal(0, HostFunctions.Depth);
        // With the limit at 0 the same environment runs a new chunk, so 0 does not act as a cap of
        // no bytes.
        env.MemoryLimit = 0;
        Assert.Equal("after", TestHost.Run("return 'after'")[0]);
    }
}
