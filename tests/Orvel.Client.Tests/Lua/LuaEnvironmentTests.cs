/*
 * Drives the static Lua class through its life: Initialize runs util/defs, then util/cs_entry, and
 * the table cs_entry returns is where Call looks up its names. The tests build a host with those
 * two modules, initialize, and then compare return values, errors and what scripts printed or
 * logged. RunScript prints a start line before the script's own output, so a script's first line
 * is at index 1 of host.Printed. The later tests follow an environment's end: it stays open while
 * the host holds a reference into it or one of its scripts is running, and a later GC call closes
 * it.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Core;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua;

public sealed class LuaEnvironmentTests
{
    /// <summary>
    /// Prints the argument count before the arguments, so a lost or added one shows. It begins with
    /// return, which must end a Lua chunk, so other statements can only be put in front of it.
    /// </summary>
    private const string ENTRY = "return { echo = function(...) print('echo', select('#', ...), ...) end }";

    [Fact]
    public void Initialize_sets_the_flags_before_util_defs_runs_then_takes_the_entry_table_from_util_cs_entry()
    {
        // The nil printed for cs_entry_ran proves the order: cs_entry sets that global, so defs
        // would print true if it ran second. The flags print as true, so they were set before defs
        // ran.
        using var host = TestHost.WithModules(
            ("util/defs", "print('defs', _SDK_ENABLED_, _MOBILE_PLATFORM_, _GUIDE_ENABLED_, cs_entry_ran)"),
            ("util/cs_entry", "cs_entry_ran = true " + ENTRY));

        LuaRuntime.Initialize();
        LuaRuntime.Call("echo", 1, "two", true);

        Assert.True(LuaRuntime.IsInitialized);
        Assert.Equal(["defs\ttrue\ttrue\ttrue\tnil", "echo\t3\t1\ttwo\ttrue"], host.Printed);
    }

    [Fact]
    public void A_cs_entry_that_returns_no_table_clears_the_entry_table_and_every_call_fails()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", ENTRY));
        LuaRuntime.Initialize();
        // The first Initialize left a working echo. Calling it after the second must fail, which
        // shows that a result of 42 clears the old table instead of leaving it in use.
        host.WriteModule("util/cs_entry", "return 42");

        LuaRuntime.Initialize();

        var error = Assert.Throws<InvalidOperationException>(() => LuaRuntime.Call("echo"));
        Assert.Contains("no entry table", error.Message);
    }

    [Fact]
    public void Call_of_a_name_the_entry_table_lacks_fails_and_a_lua_error_in_the_call_comes_back_with_its_message()
    {
        // The two bad names cover an absent key and a key that holds a number; both give the same
        // 'no function' error. Only an error raised inside a function that was found comes back as
        // LuaException.
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return { fail = function() error('went wrong') end, notAFunction = 3 }"));
        LuaRuntime.Initialize();

        Assert.Contains("no function 'missing'", Assert.Throws<InvalidOperationException>(() => LuaRuntime.Call("missing")).Message);
        Assert.Contains("no function 'notAFunction'", Assert.Throws<InvalidOperationException>(() => LuaRuntime.Call("notAFunction")).Message);
        var error = Assert.Throws<LuaException>(() => LuaRuntime.Call("fail"));
        Assert.Contains("went wrong", error.Message);
        Assert.Contains("stack traceback", error.Message);
    }

    [Fact]
    public void An_error_in_util_defs_propagates_and_leaves_the_new_environment_current_and_the_old_entry_table()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", ENTRY));
        LuaRuntime.Initialize();
        var first = LuaRuntime.GetLuaEnv();
        host.WriteModule("util/defs", "error('defs broke')");

        // The failure comes halfway: the new environment is already current, but cs_entry has not
        // run, so the entry table is still the first environment's. That is why echo still answers
        // below although GetLuaEnv returns another object.
        var error = Assert.Throws<LuaException>(LuaRuntime.Initialize);

        Assert.Contains("defs broke", error.Message);
        Assert.NotSame(first, LuaRuntime.GetLuaEnv());
        LuaRuntime.Call("echo", "still");
        Assert.Equal("echo\t1\tstill", host.Printed[^1]);
    }

    [Fact]
    public void Scripts_cannot_reach_dotnet_types_or_native_libraries_by_name()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        LuaRuntime.Initialize();

        LuaRuntime.RunScript("""
            print(luanet, import, CLRPackage, package.loadlib, package.cpath, #package.searchers)
            local go = Engine.SceneObject.New('probe')
            print(go.GetType, go.ToString, getmetatable(go))
            """);

        // The slice skips RunScript's start line. Reading GetType or ToString gives nil rather
        // than a .NET method, and getmetatable gives the plain text SceneObject, where a real
        // metatable would print as 'table:' and an address.
        Assert.Equal(["nil\tnil\tnil\tnil\t\t2", "nil\tnil\tSceneObject"], host.Printed[1..3]);
    }

    [Theory]
    [InlineData("ui.main")]
    [InlineData("ui/main")]
    [InlineData("  ui.main ")]
    public void Require_takes_dots_or_slashes_and_names_the_chunk_by_the_converted_name(string name)
    {
        // The module returns its own chunk name, so the test sees the name after conversion: '
        // ui.main ' loses its spaces and its dot becomes a slash, giving 'ui/main'.
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"), ("ui/main", "return debug.getinfo(1, 'S').source"));
        LuaRuntime.Initialize();

        Assert.Equal("ui/main", LuaRuntime.RequireLua(name));
    }

    [Fact]
    public void Require_does_not_strip_a_lua_suffix_and_names_the_asset_it_looked_for_when_a_module_is_missing()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"), ("cfg/a", "return 1"));
        LuaRuntime.Initialize();

        var error = Assert.Throws<LuaException>(() => LuaRuntime.RequireLua("cfg/a.lua"));

        // The module cfg/a exists, yet 'cfg/a.lua' misses it: the dot before lua is converted like
        // any other, so the asset looked for is cfg/a/lua. The message quotes the name as it was
        // given and the path as converted.
        Assert.Contains("module 'cfg/a.lua' not found", error.Message);
        Assert.Contains("no asset 'Assets/Dev/Lua/cfg/a/lua'", error.Message);
    }

    [Fact]
    public void A_module_name_is_a_value_for_require_never_source_text()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        LuaRuntime.Initialize();

        // Pasted into source text, the quote in this name would end the string literal and the
        // print would run. Passed as a value it is just a module that does not exist.
        Assert.Throws<LuaException>(() => LuaRuntime.RequireLua("x' print('injected') --"));

        Assert.DoesNotContain("injected", host.Printed);
    }

    [Theory]
    [InlineData("cfg.a")]
    [InlineData("cfg/a")]
    [InlineData("cfg/a.lua")]
    [InlineData(" cfg/a ")]
    public void Loadfile_and_dofile_take_every_name_form(string name)
    {
        // The module counts its runs and returns its first argument. After loadfile runs is still
        // nil, because loading only compiles; dofile then runs it once and passes the name exactly
        // as written, spaces and suffix included.
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"), ("cfg/a", "runs = (runs or 0) + 1 return ..., 'second'"));
        LuaRuntime.Initialize();

        LuaRuntime.RunScript($"""
            local chunk = loadfile('{name}')
            print('loaded', type(chunk), runs)
            print('done', dofile('{name}'))
            print('runs', runs)
            """);

        Assert.Equal(["loaded\tfunction\tnil", $"done\t{name}\tsecond", "runs\t1"], host.Printed[1..4]);
    }

    [Fact]
    public void Dofile_of_a_missing_module_returns_nothing_and_loadfile_of_one_raises_a_clear_error()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"), ("broken", "return +"));
        LuaRuntime.Initialize();

        // The local in the second line keeps loadfile out of a tail call, which would drop the
        // calling frame that gives the message its ':2:'. The last two lines pass loadfile and
        // dofile straight to pcall, so the position they show is the one in the broken module.
        LuaRuntime.RunScript("""
            print('dofile', select('#', dofile('nope.lua')))
            print('loadfile', pcall(function() local chunk = loadfile('nope') return chunk end))
            print('syntax', pcall(loadfile, 'broken'))
            print('dofile syntax', pcall(dofile, 'broken'))
            """);

        Assert.Equal("dofile\t0", host.Printed[1]);
        Assert.Equal("loadfile\tfalse\t[string \"chunk\"]:2: cannot load 'nope': there is no module asset 'Assets/Dev/Lua/nope'", host.Printed[2]);
        Assert.StartsWith("syntax\tfalse\t[string \"broken\"]:1:", host.Printed[3]);
        Assert.StartsWith("dofile syntax\tfalse\t[string \"broken\"]:1:", host.Printed[4]);
    }

    [Fact]
    public void DoLua_runs_a_module_afresh_each_time_and_gives_nothing_for_a_missing_one()
    {
        // The counter keeps its count in a global, so 1, 2 and then 3 from the script show that
        // the module runs again on each call while the environment's state stays. Gap has a nil in
        // the middle, and silent returns nothing but sets done.
        using var host = TestHost.WithModules(
            ("util/defs", ""),
            ("util/cs_entry", "return {}"),
            ("counter", "count = (count or 0) + 1 return count, 'x'"),
            ("gap", "return 1, nil, { 3 }"),
            ("silent", "done = true"));
        LuaRuntime.Initialize();

        Assert.Equal([1L, "x"], LuaRuntime.DoLua("counter"));
        Assert.Equal([2L, "x"], LuaRuntime.DoLua("counter"));
        Assert.Null(LuaRuntime.DoLua("missing"));

        // Scripts get one list, so a module that returns nothing is told apart from one that does not exist.
        var results = TestHost.Run("""
            local counted, gap, silent = Lua.DoLua('counter'), Lua.DoLua('gap'), Lua.DoLua('silent')
            return counted[1], counted.n, gap.n, gap[2], gap[3][1], silent.n, done, Lua.DoLua('missing')
            """);
        // The field n carries the number of results, since Lua's length operator is not dependable
        // on a list with a nil inside: gap.n is 3 although gap[2] is nil. Silent gives a list with
        // n = 0, the missing module gives nil.
        Assert.Equal([3L, 2L, 3L, null, 3L, 0L, true, null], results);
    }

    [Fact]
    public void A_module_saved_with_a_byte_order_mark_loads()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        // The Lua grammar has no place for this character, so it must be gone before the source is
        // compiled.
        host.WriteModule("bom", "\uFEFFreturn 'fine'");
        LuaRuntime.Initialize();

        Assert.Equal("fine", LuaRuntime.RequireLua("bom"));
    }

    [Fact]
    public void RunScript_logs_its_frame_lines_and_logs_errors_instead_of_raising_them()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        LuaRuntime.Initialize();

        // Empty and null scripts leave no trace, not even the start and over lines.
        LuaRuntime.RunScript("");
        LuaRuntime.RunScript(null);
        Assert.Empty(host.Logs);

        LuaRuntime.RunScript("print('{0} {x}')");
        LuaRuntime.RunScript("error('bad {0}')");

        // The braces must come out untouched, so script text cannot have been used as a format
        // string. The failing script has a start line but no over line, which is why the list ends
        // after the second start.
        Assert.Equal(
            ["-------------- cmd run script start -----------------", "{0} {x}", "-------------- cmd run script over-----------------", "-------------- cmd run script start -----------------"],
            host.Printed);
        Assert.Equal("runscript error: [string \"chunk\"]:1: bad {0}", host.Lines(LogLevel.Error).Single().Split('\n')[0]);
    }

    [Fact]
    public void GC_releases_dropped_references_and_lets_go_of_destroyed_objects_scripts_hold()
    {
        using var host = TestHost.WithModules(("util/defs", "held = Engine.SceneObject.New('held')"), ("util/cs_entry", "return {}"));
        LuaRuntime.Initialize();
        var env = LuaRuntime.GetLuaEnv()!;
        var before = env.HostReferenceCount;
        // The order matters: the table must be unreachable, then finalised by .NET, and only then
        // can Lua.GC release its reference and bring the count back to its earlier value.
        DropATable();
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        host.Engine.Find("held")!.Destroy();

        LuaRuntime.GC();

        Assert.Equal(before, env.HostReferenceCount);
        LuaRuntime.RunScript("print(pcall(function() return held.name end))");
        // The last printed line is RunScript's over line, so the script's own output is second
        // from the end. The script still has its variable, but reading through it fails with a
        // message that says the object is destroyed.
        Assert.Contains("SceneObject expected, got destroyed SceneObject", host.Printed[^2]);

        // A method of its own keeps the table's reference out of the test's frame, where it could
        // stay alive until the test ends and never be finalised.
        static void DropATable() => _ = LuaRuntime.NewTable();
    }

    [Fact]
    public void A_forgotten_environment_is_closed_once_the_host_holds_nothing_of_it()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        LuaRuntime.Initialize();
        var first = LuaRuntime.GetLuaEnv()!;
        // This undisposed table is what keeps the first environment open after the second
        // Initialize. Disposing it is not enough by itself; the GC call afterwards does the
        // closing.
        var kept = LuaRuntime.NewTable();

        LuaRuntime.Initialize();
        Assert.False(first.IsClosed);

        kept.Dispose();
        LuaRuntime.GC();
        Assert.True(first.IsClosed);
        Assert.False(LuaRuntime.GetLuaEnv()!.IsClosed);
    }

    [Fact]
    public void A_script_that_starts_a_new_environment_finishes_in_the_old_one_which_closes_later()
    {
        using var host = TestHost.WithModules(("util/defs", ""), ("util/cs_entry", "return {}"));
        LuaRuntime.Initialize();
        var first = LuaRuntime.GetLuaEnv()!;

        // The GC call comes from inside the environment that has just been replaced. Closing it
        // there would pull the state from under the running script, so it must wait until a GC
        // call after the script has returned.
        LuaRuntime.RunScript("Lua.Initialize() Lua.GC() print('still running', Lua.IsInitialized)");

        Assert.Equal("still running\ttrue", host.Printed[1]);
        Assert.False(first.IsClosed);
        LuaRuntime.GC();
        Assert.True(first.IsClosed);
    }
}
