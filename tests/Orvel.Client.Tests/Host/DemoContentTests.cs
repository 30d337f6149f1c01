/*
 * Boots the game through the LuaBootstrap and Game components, steps frames and reads the outcome
 * from the printed lines and the error log. One test runs the shipped demo driver to its end; the
 * other makes util/defs throw and checks that Game outlives the failure.
 */
using System.Runtime.CompilerServices;
using Orvel.Client.Host;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Host;

public sealed class DemoContentTests
{
    [Fact]
    public void The_demo_driver_starts_from_the_boot_components_and_logs_its_callbacks_without_errors()
    {
        using var host = new TestHost(contentRoot: RepositoryContent());
        var game = host.Engine.CreateObject("Game");
        game.AddComponent<LuaBootstrap>();
        game.AddComponent<Game>();

        // Only two of these three frames reach the driver's update, as its quit line below shows.
        // Shutdown then brings out the quit and destroyed lines.
        host.Frames(3);
        host.Engine.Shutdown();

        var driver = host.Printed.Where(line => line.StartsWith("[game_driver]", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("[game_driver] start on 'Game': version 1.0.0", driver[0]);
        Assert.StartsWith("[game_driver] update 1 at", driver[1]);
        Assert.Equal(["[game_driver] lateUpdate 1", "[game_driver] quit after 2 updates", "[game_driver] destroyed"], driver[2..]);
        // The demo's dev services (entrance, reports) do not run here, so their requests may fail; nothing else may.
        Assert.All(host.Lines(LogLevel.Error), line => Assert.StartsWith("http request fail! url: [ http://127.0.0.1:580", line));
        Assert.Null(game.GetComponent<LuaBootstrap>());
    }

    [Fact]
    public void A_driver_that_cannot_start_is_logged_and_the_game_goes_on()
    {
        using var host = TestHost.WithModules(("util/defs", "error('no defs today')"));
        host.Write(GameSettings.FILE, """{ "entranceURL": "", "reportURL": "", "gameVersion": "1", "uabDownloadLimitSize": [1, 1] }""");
        var game = host.Engine.CreateObject("Game");
        game.AddComponent<LuaBootstrap>();
        var started = game.AddComponent<Game>();

        host.Frames(3);

        Assert.Contains(host.Lines(LogLevel.Error), line => line.StartsWith("the Lua game could not start: [string \"util/defs\"]:1: no defs today", StringComparison.Ordinal));
        Assert.False(started.HasLuaGame);
        Assert.True(started.IsLive);
    }

    /// <summary>
    /// The compiler fills in this source file's path. Three steps up from its folder, Host, lead to
    /// the repository root, so moving the file to another depth breaks the lookup.
    /// </summary>
    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}
