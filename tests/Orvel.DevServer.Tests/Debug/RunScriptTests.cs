/*
 * Types run and runfile commands at a dev server's console and checks that the Lua runs on a
 * connected client and that its printed lines come back into the server's text. Every test has its
 * own harness, calls StartRegistered and StartLua first, then types commands and steps until the
 * awaited text shows up.
 */
using Orvel.Engine.Core;

namespace Orvel.DevServer.Tests.Debug;

public sealed class RunScriptTests : IAsyncLifetime
{
    private ConsoleHarness _h = null!;

    public async Task InitializeAsync() => _h = await ConsoleHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void Run_and_runfile_execute_lua_on_the_client_whose_printed_lines_stream_back()
    {
        _h.StartRegistered();
        _h.StartLua();
        var file = Path.Join(_h.Root, "probe.lua");
        // The loop squares 1 to 3, so the file prints "squares 1,4,9", a text that neither typed
        // command contains.
        File.WriteAllText(file, "local t = {}\nfor i = 1, 3 do t[#t + 1] = i * i end\nprint('squares ' .. table.concat(t, ','))\n");

        _h.Type("run 1 print('hello from ' .. 'the server')");
        _h.Type("runfile 1 " + file);
        _h.StepUntil(() => _h.ServerText.Contains("squares 1,4,9", StringComparison.Ordinal), "the file's line streams back");

        Assert.Contains(".   hello from the server", _h.ServerText);
        // One closing line for run and one for runfile.
        Assert.Equal(2, _h.Lines(LogLevel.Info).Count(l => l == "-------------- cmd run script over-----------------"));
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_error_in_a_script_from_the_server_is_logged_and_streamed_and_the_client_goes_on()
    {
        _h.StartRegistered();
        _h.StartLua();

        _h.Type("run 1 local x = nil; x.field = 1");
        _h.Type("run 1 print('still here')");
        // Output of the second script shows that the first one's error did not stop the client.
        _h.StepUntil(() => _h.ServerText.Contains("still here", StringComparison.Ordinal), "the next script runs");

        var error = Assert.Single(_h.Lines(LogLevel.Error));
        Assert.StartsWith("runscript error: ", error);
        Assert.Contains("attempt to index a nil value", error);
        Assert.Contains(".   runscript error: ", _h.ServerText);
        Assert.True(_h.Console.netConnected);
        Assert.Contains("runfile: " + Path.Join(_h.Root, "none.lua") + " cannot be read", Answer("runfile 1 " + Path.Join(_h.Root, "none.lua")));
    }

    private string Answer(string line)
    {
        // Skipping the text already there by its length leaves only what this command added before
        // Type returned; nothing is stepped.
        var before = _h.ServerText.Length;
        _h.Type(line);
        return _h.ServerText[before..];
    }
}
