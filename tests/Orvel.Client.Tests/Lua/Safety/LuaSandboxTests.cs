/*
 * Runs chunks that reach for processes, files, bytecode and the debug library, and checks what
 * they get back. Rows of one theory share a host with a real Lua file just outside the content
 * root, so a refusal cannot be explained by the file being absent. The debug test compares a
 * player's host with one in developer mode, which DeveloperHost builds; other test classes use
 * that method when their scripts need the full debug library.
 */
using Orvel.Engine.Core;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua.Safety;

/// <summary>What a downloaded script cannot do: run processes, touch files, load bytecode or files outside the assets.</summary>
public sealed class LuaSandboxTests
{
    /// <summary>
    /// Each chunk returns one string, which must contain the expected text. select(2, ...) skips
    /// pcall's false or load's nil and leaves the message. Asking load for mode 'b' or 'bt' still
    /// reports mode 't', so the script's choice does not count. In 'nilnil2' the 2 is the number of
    /// searchers, with no path text before it.
    /// </summary>
    [Theory]
    [InlineData("return tostring(os.execute) .. tostring(os.exit) .. tostring(os.getenv) .. tostring(os.remove) .. tostring(os.rename) .. tostring(os.tmpname)", "nilnilnilnilnilnil")]
    [InlineData("local n = {} for k in pairs(os) do n[#n + 1] = k end table.sort(n) return table.concat(n, ',')", "clock,date,difftime,time")]
    [InlineData("return type(io) .. ' ' .. tostring(package.loaded.io)", "nil nil")]
    [InlineData("return select(2, pcall(require, 'io'))", "module 'io' not found")]
    [InlineData("return select(2, load(string.dump(function() return 1 end)))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("return select(2, load(string.dump(function() return 1 end), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("return select(2, load(string.dump(function() return 1 end), 'x', 'bt', {}))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("return load('return x', 'c', 't', { x = 'own env' })()", "own env")]
    [InlineData("return load('return tostring(print ~= nil)')()", "true")]
    [InlineData("return tostring(package.loadlib) .. tostring(package.searchpath) .. package.cpath .. package.path .. #package.searchers", "nilnil2")]
    [InlineData("package.path = OUTSIDE .. '/?.lua' return select(2, pcall(require, 'evil'))", "module 'evil' not found")]
    [InlineData("package.cpath = OUTSIDE .. '/?.so' return select(2, pcall(require, 'evil'))", "no asset 'Assets/Dev/Lua/evil'")]
    [InlineData("return select(2, pcall(loadfile, OUTSIDE .. '/evil.lua'))", "there is no module asset")]
    [InlineData("return 'results: ' .. select('#', dofile(OUTSIDE .. '/evil.lua'))", "results: 0")]
    [InlineData("return tostring(ran_outside)", "nil")]
    public void A_script_is_refused_whatever_would_reach_outside_the_game(string chunk, string expected)
    {
        using var host = TestHost.WithLua();
        var outside = Path.Combine(host.ContentRoot, "..", "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "evil.lua"), "ran_outside = true return 'ran'");
        LuaRuntime.GetLuaEnv()!.SetGlobal("OUTSIDE", outside);

        var result = Assert.Single(TestHost.Run(chunk));

        Assert.Contains(expected, Assert.IsType<string>(result));
        // A matching message alone would not prove that the file stayed unread. It sets this
        // global when it runs, so nil shows that it did not.
        Assert.Null(LuaRuntime.GetLuaEnv()!.GetGlobal("ran_outside"));
    }

    [Fact]
    public void Debug_offers_traceback_and_getinfo_to_players_and_the_whole_library_in_developer_mode()
    {
        // The second result compares the global debug with the table in package.loaded, because
        // require 'debug' would otherwise be a way to a fuller library.
        const string NAMES = "local n = {} for k in pairs(debug) do n[#n + 1] = k end table.sort(n) return table.concat(n, ','), tostring(package.loaded.debug == debug)";
        // The block disposes the player's host before the developer's starts, since both work on
        // the same static Lua class.
        using (var player = TestHost.WithLua())
        {
            Assert.False(LuaRuntime.DeveloperMode);
            Assert.Equal(["getinfo,traceback", "true"], TestHost.Run(NAMES));
        }

        using var developer = DeveloperHost();
        Assert.True(LuaRuntime.DeveloperMode);
        var names = (string)TestHost.Run(NAMES)[0]!;
        Assert.Contains("getregistry", names);
        Assert.Contains("sethook", names);
        Assert.Contains("setmetatable", names);
    }

    /// <summary>A host in developer mode (content straight from a folder) with a running environment.</summary>
    internal static TestHost DeveloperHost(params (string Name, string Source)[] modules) =>
        TestHost.WithLua(new LaunchOptions { ContentFolder = Path.GetTempPath() }, modules);
}
