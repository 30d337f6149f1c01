/*
 * Puts the Lua binding under repeated load and failure, and checks what the host keeps afterwards.
 * The first tests restart the environment hundreds of times or create thousands of coroutines,
 * then compare the counts of open environments, attached host functions and thread wrappers with
 * fixed bounds. The others send errors through nested host calls, as text and as tables, and
 * measure what a plain call allocates. Those counts are static, so an environment left behind
 * shows up in them.
 */
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua.Safety;

public sealed class LuaFaultTests
{
    /// <summary>
    /// Makes 100 coroutines that call the host and yield. The 50 even ones are resumed to their end
    /// and call the host a second time; the 50 odd ones stay suspended, so a restart meets both
    /// finished and unfinished threads.
    /// </summary>
    private const string COROUTINES = """
        for i = 1, 100 do
          local co = coroutine.create(function() Engine.Debug.Log(i) coroutine.yield() Engine.SceneObject.IsAlive(nil) end)
          coroutine.resume(co)
          if i % 2 == 0 then coroutine.resume(co) end
        end
        """;

    [Fact]
    public void Hundreds_of_restarts_with_coroutines_calling_the_host_close_every_old_environment()
    {
        using var host = TestHost.WithLua(("util/defs", "GAME = true"));

        var made = new List<LuaEnv>();
        for (var i = 0; i < 300; i++)
        {
            LuaRuntime.Initialize();
            made.Add(LuaRuntime.GetLuaEnv()!);
            TestHost.Run(COROUTINES);
        }

        Assert.Equal(1, LuaRuntime.OpenEnvironmentCount);
        // Being closed is not enough: the host functions must have let go of the old environment
        // too. All but the last of the 300 are checked, since the last is still current.
        Assert.All(made[..^1], env => Assert.True(env.IsClosed && !HostFunctions.IsAttached(env)));
        Assert.True(HostFunctions.IsAttached(made[^1]));
        // By now 300 restarts of 100 coroutines have made 30,000 threads that called the host, so
        // a bound of 64 fails if wrappers pile up even slowly.
        Assert.True(HostFunctions.ThreadStateCount <= 64, $"{HostFunctions.ThreadStateCount} coroutine wrappers kept");
    }

    [Fact]
    public void Restarts_through_the_game_host_let_go_of_each_retired_environment_and_what_it_held()
    {
        // The driver's start leaves a scene object in its own table and suspended coroutines
        // behind, so each retired environment has something from the host that must be let go.
        using var host = TestHost.WithModules(
            ("util/defs", ""),
            ("util/cs_entry", "return {}"),
            ("game_driver", "local M = {} function M.start() M.held = Engine.SceneObject.New('held') " + COROUTINES + " end function M.update() end return M"));
        var game = host.Engine.CreateObject("GameHost").AddComponent<Game>();

        var made = new List<LuaEnv>();
        for (var i = 0; i < 200; i++)
        {
            game.InitializeLua();
            made.Add(LuaRuntime.GetLuaEnv()!);
            host.Frames();
        }

        // References the host dropped without disposing go when .NET finalises them; the next maintenance step closes.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaRuntime.GC();
        // The bound leaves room for one retired environment beside the current one, but not for a
        // number that grows with the 200 restarts.
        Assert.InRange(LuaRuntime.OpenEnvironmentCount, 1, 2);
        Assert.InRange(made.Count(HostFunctions.IsAttached), 1, 2);
        Assert.DoesNotContain(host.Lines(LogLevel.Error), line => line.Contains("Lua", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Thousands_of_live_coroutines_calling_the_host_keep_only_a_few_state_wrappers()
    {
        using var host = TestHost.WithLua();

        // The global KEEP holds all 5000 coroutines, so Lua cannot collect them. The low wrapper
        // count must therefore come from the host dropping wrappers of threads that are still
        // alive.
        TestHost.Run("""
            KEEP = {}
            for i = 1, 5000 do
              local co = coroutine.create(function() Engine.Debug.Log(i) coroutine.yield() end)
              coroutine.resume(co)
              KEEP[i] = co
            end
            """);

        Assert.InRange(HostFunctions.ThreadStateCount, 1, 64);
    }

    [Fact]
    public void An_error_through_nested_host_calls_carries_one_traceback()
    {
        // Each level goes back through the host, so starting at 150 runs down 151 times before the
        // error is raised at 0. If each level added its own traceback, the count and the length
        // checks below would both fail.
        using var host = TestHost.WithLua(("util/cs_entry", """
            local M = {}
            function M.down(n) if n == 0 then error('deep') end Lua.Call('down', n - 1) end
            return M
            """));
        LuaRuntime.Initialize();

        var error = Assert.Throws<LuaException>(() => LuaRuntime.Call("down", 150));

        Assert.Contains("deep", error.Message);
        Assert.Equal(1, CountOf(error.Message, "stack traceback:"));
        Assert.True(error.Message.Length < 20_000, $"{error.Message.Length} characters");
    }

    [Fact]
    public void A_thrown_table_reaches_pcall_through_call_dofile_and_dolua_as_the_table_and_is_logged_readably()
    {
        using var host = TestHost.WithLua(
            ("util/cs_entry", "return { fail = function() error({ code = 7, why = 'table' }) end }"),
            ("thrower", "error({ code = 7, why = 'table' })"));
        LuaRuntime.Initialize();

        // select(2, ...) drops pcall's false and keeps the thrown value. The last 'table' expected
        // below is the text in c.why, not a type name; code comes back as a 64-bit integer.
        var results = TestHost.Run("""
            local a = select(2, pcall(Lua.Call, 'fail'))
            local b = select(2, pcall(dofile, 'thrower'))
            local c = select(2, pcall(Lua.DoLua, 'thrower'))
            return type(a), a.code, type(b), b.code, type(c), c.why
            """);
        var logged = Assert.Throws<LuaException>(() => LuaRuntime.Call("fail"));
        LuaRuntime.RunScript("error({ code = 7, why = 'table' })");

        Assert.Equal(["table", 7L, "table", 7L, "table", "table"], results);
        Assert.True(logged.CarriesValue);
        Assert.IsType<LuaTable>(logged.Value);
        Assert.Contains("code = 7", logged.Message);
        Assert.Contains("why = \"table\"", logged.Message);
        Assert.Contains("stack traceback:", logged.Message);
        Assert.Contains(host.Lines(LogLevel.Error), line => line.StartsWith("runscript error: error object {", StringComparison.Ordinal) && line.Contains("code = 7"));
    }

    [Fact]
    public void Lua_call_allocates_nothing_on_the_host()
    {
        using var host = TestHost.WithLua(("util/cs_entry", "local n = 0 return { tick = function() n = n + 1 end }"));
        LuaRuntime.Initialize();
        // This first call keeps one-time work, such as compiling the call path, out of the
        // measurement. The 1000 calls in the loop then make even one small object per call
        // visible.
        LuaRuntime.Call("tick");

        var allocated = Allocations.LeastPerRound(5, () =>
        {
            for (var i = 0; i < 1000; i++)
            {
                LuaRuntime.Call("tick");
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Each search starts one character after the last match, so overlapping matches count as well:
    /// 'aa' is found twice in 'aaa'. The part must not be empty.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
