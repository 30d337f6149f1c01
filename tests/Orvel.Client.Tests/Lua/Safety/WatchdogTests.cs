/*
 * Checks what happens when Lua code runs past the watchdog's limit. In developer mode the code is
 * stopped with an error that gives the callback's name and position, and the environment must work
 * afterwards. For players the same overrun only logs one warning and the callback runs to its end.
 * Each test sets the short limit after its host exists and before the slow code starts.
 */
using Orvel.Client.Host;
using Orvel.Engine.Core;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua.Safety;

public sealed class WatchdogTests
{
    /// <summary>
    /// An error raised in the inner loop is caught by pcall, and the outer loop starts it again, so
    /// the watchdog must get past pcall to stop this. The frame count goes up before the loop, so
    /// the second frame skips it.
    /// </summary>
    private const string DRIVER = """
        local M = { frames = 0 }
        function M.update()
          M.frames = M.frames + 1
          print('frame ' .. M.frames)
          if M.frames == 1 then
            while true do
              pcall(function() while true do end end)
            end
          end
        end
        return M
        """;

    /// <summary>The limit each test's run is given, so an overrun shows quickly.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(50);

    [Fact]
    public void In_developer_mode_an_endless_update_is_stopped_with_its_name_and_position_and_the_next_frame_runs()
    {
        using var host = LuaSandboxTests.DeveloperHost(("game_driver", DRIVER));
        LuaRuntime.WatchdogLimit = Limit;
        var game = host.Engine.CreateObject("GameHost").AddComponent<Game>();
        game.InitializeLua();

        host.Frames(2);

        Assert.Equal(["frame 1", "frame 2"], host.Printed.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
        var error = Assert.Single(host.Lines(LogLevel.Error), l => l.Contains("watchdog", StringComparison.Ordinal));
        Assert.Contains("'update'", error);
        // In the driver's text, 7 is the line of the pcall with the inner loop and 8 the end of
        // the outer loop, so the stop may land on either.
        Assert.Matches(@"stopped at \[string ""game_driver""\]:(7|8)", error);
    }

    [Fact]
    public void In_developer_mode_a_chunk_that_never_ends_is_stopped_and_the_environment_works_after()
    {
        using var host = LuaSandboxTests.DeveloperHost();
        LuaRuntime.WatchdogLimit = Limit;

        // The endless loop runs in a coroutine, so stopping only the main thread would not be
        // enough.
        LuaRuntime.RunScript("local co = coroutine.wrap(function() while true do end end) co()");

        Assert.Contains(host.Lines(LogLevel.Error), l => l.StartsWith("runscript error: ", StringComparison.Ordinal) && l.Contains("'chunk'") && l.Contains("stopped at"));
        // A short loop must run to its end again, which shows that the stop does not carry over to
        // the next chunk.
        Assert.Equal(3L, TestHost.Run("local n = 0 for i = 1, 3 do n = n + 1 end return n")[0]);
    }

    /// <summary>
    /// The second column is a pattern for the end of the warning: code on the main thread is
    /// reported with its line, here the while loop on 3 or 4, but code in a coroutine without one.
    /// </summary>
    [Theory]
    [InlineData("busy(2)", @"it is still running at \[string ""util/cs_entry""\]:(3|4)$")]
    [InlineData("coroutine.wrap(busy)(3)", "it is still running, inside a coroutine$")]
    public void For_players_a_long_callback_is_only_warned_about_once(string call, string where)
    {
        // Seconds of wall time (os.clock counts the whole process's processor time, which other tests running at the
        // same time make pass faster), far beyond the limit: in a coroutine, the warning waits for the watchdog's
        // timer, which a full parallel run can hold up for a while.
        using var host = TestHost.WithLua(("util/cs_entry", $$"""
            local function busy(seconds)
              local t = os.time()
              while os.time() < t + seconds do
              end
            end
            return { slow = function() {{call}} return 'done' end }
            """));
        LuaRuntime.WatchdogLimit = Limit;
        LuaRuntime.Initialize();

        LuaRuntime.Call("slow");

        // os.time counts whole seconds, so busy(2) lasts between one and two, at least 20 times
        // the 50 ms limit. Single therefore proves that the warning is not repeated.
        var warning = Assert.Single(host.Lines(LogLevel.Warning), l => l.Contains("ran longer than", StringComparison.Ordinal));
        Assert.Contains("'slow'", warning);
        Assert.Matches(where, warning);
        Assert.Empty(host.Lines(LogLevel.Error));
    }
}
