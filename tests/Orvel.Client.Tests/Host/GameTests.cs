/*
 * Drives the Game component through boot, the frame loop, the Lua driver, restart and teardown.
 * NewHost writes the modules, settings and login scene that a boot reads, and AddGame puts the
 * component on an object. Boot work goes on in later frames, and tests that need the driver call
 * InitializeLua themselves. Results are read from the host's printed lines, its log, its context
 * and the scene, where the order of the printed lines is often the very thing under test.
 */
using System.Collections;
using Orvel.Client.Host;
using Orvel.Client.Http;
using Orvel.Client.Lua.Binding;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Http;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Tests.Net;
using Orvel.Engine.Core;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Host;

public sealed class GameTests
{
    // No report address: the tests that watch the reports give their own server.
    private const string SETTINGS = """{ "entranceURL": "http://127.0.0.1:8080/entrance", "reportURL": "", "gameVersion": "1.2.3", "uabDownloadLimitSize": [50, 20] }""";

    private const string START_EVENT = "event=start_game";
    private const string LOGIN_SCENE = """{ "name": "Login", "objects": [ { "name": "LoginRoot" } ] }""";

    /// <summary>
    /// Each callback prints its own name, so Printed becomes a record of call order. Lua makes a
    /// fresh name variable for each turn of the loop, so the closures do not share one.
    /// </summary>
    private const string DRIVER = """
        local M = {}
        for _, name in ipairs({ 'start', 'update', 'lateUpdate', 'onApplicationPause', 'onApplicationResume',
                                'onApplicationFocused', 'onApplicationLoseFocus', 'onApplicationQuit', 'onDestroy' }) do
          M[name] = function() print(name) end
        end
        return M
        """;

    [Fact]
    public void Boot_prepares_the_application_then_reports_the_start_and_opens_the_login_scene()
    {
        using var reports = new TestHttpServer((context, _) => TestHttpServer.Answer(context, 200, "ok"));
        using var host = NewHost(settings: Settings(reports));
        var game = AddGame(host);

        // No frame has run yet, so these values are set as the component is added. The settings
        // are still null because the boot reads them in the frames that follow.
        Assert.Same(game, Game.Instance);
        Assert.Equal(Game.FRAME_RATE, host.Engine.Time.TargetFrameRate);
        Assert.True(host.Engine.Application.RunInBackground);
        Assert.True(host.Engine.Application.NeverSleep);
        // The file was written as 01_Login.scene.json, so finding it without ".json" shows that
        // the asset alias is in place.
        Assert.True(host.Engine.Assets.Exists("Assets/Art/Scene/01_Login.scene"));
        Assert.Null(game.settings);

        host.Frames(2);

        Assert.Equal("1.2.3", game.settings!.gameVersion);
        Assert.Equal(reports.Address + "report", host.Context.ReportUrl);
        Assert.NotNull(host.Engine.Find("LoginRoot"));
        Assert.False(game.IsDestroyed);
        // The report travels over HTTP and may arrive after the two frames above, so the test
        // waits for it instead of counting frames.
        host.FramesUntil(() => !reports.Requests.IsEmpty, "the start report");
        Assert.Contains(START_EVENT, Assert.Single(reports.Requests).Path);
    }

    [Fact]
    public void Without_a_login_scene_the_boot_logs_which_scene_it_missed_and_the_game_runs_on()
    {
        using var host = NewHost(loginScene: null);
        var game = AddGame(host);

        host.Frames(3);

        Assert.Equal(["scene Assets/Art/Scene/01_Login is not in the content or cannot be read"], host.Lines(LogLevel.Error));
        Assert.True(game.IsLive);
    }

    [Fact]
    public void When_the_asset_manager_cannot_initialise_the_start_is_still_reported_and_the_client_stays()
    {
        using var reports = new TestHttpServer((context, _) => TestHttpServer.Answer(context, 200, "ok"));
        using var host = NewHost();
        // The settings in the content vanish with the folder deleted next, so this built-in copy
        // is what supplies the report address. The deletion must come before AddGame for the boot
        // to meet it.
        host.WriteBuiltin(GameSettings.FILE, Settings(reports));
        Directory.Delete(host.ContentRoot, recursive: true);
        AddGame(host);

        host.Frames(3);

        host.FramesUntil(() => !reports.Requests.IsEmpty, "the start report");
        Assert.Contains(START_EVENT, Assert.Single(reports.Requests).Path);
        Assert.Null(host.Engine.Find("LoginRoot"));
        Assert.Contains("the game cannot start: the asset manager could not initialise", host.Lines(LogLevel.Error).Single());
        Assert.NotNull(host.Engine.Application.FailureReason);
        Assert.NotNull(host.Engine.Find(StartupFailure.OBJECT_NAME));
    }

    [Fact]
    public void Without_readable_settings_the_boot_stops_with_an_error_and_reports_nothing()
    {
        using var host = NewHost(settings: null);
        AddGame(host);

        host.Frames(3);

        Assert.StartsWith("settings file Assets/Dev/Buildin/Text/settings.json not found", host.Lines(LogLevel.Error).First());
        Assert.StartsWith("settings file Assets/Dev/Buildin/Text/settings.json not found", host.Engine.Application.FailureReason);
        Assert.NotNull(host.Engine.Find(StartupFailure.OBJECT_NAME));
        Assert.Null(host.Context.ReportUrl);
        // A missing warning matters here: it shows the boot stopped before it tried to send the
        // start report.
        Assert.DoesNotContain(host.Lines(LogLevel.Warning), line => line.StartsWith("report start_game", StringComparison.Ordinal));
        Assert.Null(host.Engine.Find("LoginRoot"));
    }

    [Fact]
    public void Each_frame_delivers_messages_after_the_drivers_update_and_calls_lateUpdate_after_all_updates()
    {
        using var host = NewHost();
        using var server = new GameServerPeer(host);
        // Logs each message as Info, which lands in Printed beside the Lua output, so one list
        // shows the order of both.
        host.Context.Network.onDataReceived += data => host.Engine.Log.Info("message " + System.Text.Encoding.UTF8.GetString(data));
        var game = AddGame(host);
        server.Send("a");
        host.Frames();
        Assert.Equal(["message a"], host.Printed);

        game.InitializeLua();
        server.Send("b");
        host.Frames();
        host.Frames();

        // "start" comes from InitializeLua itself, before the next frame. In the first driver
        // frame message b falls between update and lateUpdate; the second has no message.
        Assert.Equal(["message a", "start", "update", "message b", "lateUpdate", "update", "lateUpdate"], host.Printed);
    }

    [Fact]
    public void AfterCamera_sees_the_camera_where_the_brain_put_it_this_frame_and_an_error_in_it_ends_only_that_call()
    {
        // Update moves the shot to x = 1, 2, 3, one step a frame, and the other two callbacks
        // print where the main camera stands at that moment.
        using var host = NewHost(driver: """
            local M, x = {}, 0
            local function seen(when)
              local cx = ComponentExtension.GetPosition(Engine.SceneObject.Find('Main Camera').node)
              print(string.format('%s %g', when, cx))
            end
            function M.update()
              x = x + 1
              ComponentExtension.SetPosition(Engine.SceneObject.Find('Shot').node, x, 0, 0)
            end
            function M.lateUpdate() seen('late') end
            function M.afterCamera()
              seen('after')
              if x == 2 then error('bar placement broke') end
            end
            return M
            """);
        // The camera brain moves this camera to the virtual camera named Shot, so its position
        // tells whether the brain has already run in the frame.
        var main = host.Engine.CreateObject("Main Camera");
        main.AddComponent<Orvel.Engine.Rendering.Camera>().IsMain = true;
        main.AddComponent<Orvel.Engine.Cameras.CameraBrain>();
        var shot = host.Engine.CreateObject("Shot");
        shot.AddComponent<Orvel.Engine.Cameras.VirtualCamera>();

        // The boot opens the login scene, which would take them away.
        main.KeepAcrossSceneLoads();
        shot.KeepAcrossSceneLoads();
        var game = AddGame(host);
        // Lets the boot open the login scene before the driver starts, so the three frames below
        // are the driver's alone.
        host.Frames();
        game.InitializeLua();

        host.Frames(3);

        // In frame 1 the shot is at 1, but lateUpdate still sees the camera at 0 and afterCamera
        // sees it at 1. The error thrown in frame 2 does not stop "after 3" in the next.
        Assert.Equal(["late 0", "after 1", "late 1", "after 2", "late 2", "after 3"], host.Printed);
        Assert.Matches(@"bar placement broke\nstack traceback:", Assert.Single(host.Lines(LogLevel.Error)));
        game.SceneObject.Destroy();
        host.Frames();
        // Still six lines after the extra frame: once its object is destroyed, the driver gets no
        // more callbacks.
        Assert.Equal(6, host.Printed.Count);
    }

    [Fact]
    public void Application_events_reach_the_driver_and_teardown_destroys_it_disconnects_and_drops_lua()
    {
        using var host = NewHost();
        using var server = new GameServerPeer(host);
        var game = AddGame(host);
        game.InitializeLua();

        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.Engine.SetFocused(false);
        host.Engine.SetFocused(true);
        host.Engine.Shutdown();

        // No frame is stepped, so no update lines appear. Each engine change maps to one callback,
        // and shutdown calls onApplicationQuit before onDestroy.
        Assert.Equal(["start", "onApplicationPause", "onApplicationResume", "onApplicationLoseFocus", "onApplicationFocused", "onApplicationQuit", "onDestroy"], host.Printed);
        Assert.False(host.Context.Network.Connected);
        Assert.True(server.SeesClose(), "the server saw the connection close");
        Assert.False(LuaRuntime.IsInitialized);
        Assert.Null(Game.Instance);
    }

    [Fact]
    public void A_driver_without_most_callbacks_runs_the_ones_it_has()
    {
        using var host = NewHost(driver: "return { update = function() print('update') end }");
        var game = AddGame(host);
        game.InitializeLua();

        host.Frames(2);
        // The driver has no pause or quit callback, so these calls must pass it by without logging
        // an error.
        host.Engine.SetPaused(true);
        host.Engine.Shutdown();

        Assert.Equal(["update", "update"], host.Printed);
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_driver_gets_the_hosts_scene_object_and_scripts_reach_the_host()
    {
        using var host = NewHost(driver: "local M = {} function M.start() print(M.gameObject.name, Game.Instance.settings.gameVersion, Game.Instance.sceneObject == M.gameObject) end return M");
        var game = AddGame(host);
        // The script reads Game.Instance.settings in its start, so the boot needs a frame to load
        // them before InitializeLua.
        host.Frames();

        game.InitializeLua();

        Assert.Equal(["GameHost\t1.2.3\ttrue"], host.Printed);
    }

    [Fact]
    public void InitializeLua_again_destroys_the_first_driver_after_the_new_environment_and_before_the_new_start()
    {
        using var host = NewHost(defs: "print('defs')");
        var game = AddGame(host);
        game.InitializeLua();
        var first = LuaRuntime.GetLuaEnv();

        game.InitializeLua();

        Assert.NotSame(first, LuaRuntime.GetLuaEnv());
        // The second "defs" comes before "onDestroy": the new environment is built while the old
        // driver is alive, then the old one is destroyed, and only then does the new one start.
        Assert.Equal(["defs", "start", "defs", "onDestroy", "start"], host.Printed);
    }

    [Fact]
    public void When_the_new_environment_fails_the_previous_driver_stays_bound()
    {
        using var host = NewHost();
        var game = AddGame(host);
        game.InitializeLua();
        // Rewriting the module leaves the running environment alone and breaks only the next one
        // to be built.
        host.WriteModule("util/defs", "error('broken defs')");

        Assert.Contains("broken defs", Assert.Throws<LuaException>(game.InitializeLua).Message);
        host.Frames();

        // There is no "onDestroy" and no second "start": the failed call threw to its caller, and
        // the first driver went on getting its frame callbacks.
        Assert.Equal(["start", "update", "lateUpdate"], host.Printed);
    }

    [Fact]
    public void A_lua_error_in_the_drivers_update_is_logged_with_its_traceback_and_messages_are_still_delivered()
    {
        using var host = NewHost(driver: "return { update = function() error('driver broke') end }");
        using var server = new GameServerPeer(host);
        var delivered = new List<string>();
        host.Context.Network.onDataReceived += data => delivered.Add(System.Text.Encoding.UTF8.GetString(data));
        var game = AddGame(host);
        game.InitializeLua();

        server.Send("a");
        host.Frames();
        server.Send("b");
        host.Frames();

        var errors = host.Lines(LogLevel.Error);
        // Two frames give two errors, so a failing update is called again in the next frame
        // instead of being dropped.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Matches(@"driver broke\nstack traceback:", e));
        Assert.Equal(["a", "b"], delivered);
    }

    [Theory]
    [InlineData(true, new[] { "closed", "scene" })]
    [InlineData(false, new[] { "scene" })]
    public void Restart_closes_an_open_connection_cancels_the_hosts_tasks_then_loads_the_login_scene(bool connected, string[] expected)
    {
        using var host = NewHost();
        using var server = connected ? new GameServerPeer(host) : null;
        var calls = new List<string>();
        // Asks the server at the moment the scene loads whether it has seen the close, so
        // "closed,scene" proves that the connection ended first.
        host.Engine.Scenes.SceneLoaded += _ => calls.Add((server?.SeesClose() == true ? "closed," : "") + "scene");
        var game = AddGame(host);
        var task = game.StartTask(Forever());
        // This task is not started on the game component, yet Restart must stop it as well.
        var request = HttpTasks.Start(Forever());

        game.Restart();
        host.Frames();

        Assert.False(task.IsRunning);
        Assert.False(request.IsRunning);
        // Single also demands exactly one scene load, although AddGame had started a boot that
        // opens the same scene.
        Assert.Equal(string.Join(',', expected), Assert.Single(calls));
        Assert.NotNull(host.Engine.Find("LoginRoot"));
    }

    [Fact]
    public void A_script_restarting_the_game_from_its_update_does_not_lose_its_scene_mid_frame()
    {
        // The global named restarted keeps the second update from restarting again. The print
        // after Restart shows that the script's own call runs on to its end.
        using var host = NewHost(driver: "return { update = function() if not restarted then restarted = true Game.Instance:Restart() print('still here') end end }");
        var game = AddGame(host);
        game.InitializeLua();

        host.Frames(2);

        Assert.Equal(["still here"], host.Printed);
        Assert.NotNull(host.Engine.Find("LoginRoot"));
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Only a dot in the file name counts, so the one in the folder "Dev.v2" stays. Only the last
    /// extension goes, which turns "01_Login.scene.json" into "01_Login.scene". An empty path has
    /// no alias.
    /// </summary>
    [Theory]
    [InlineData("Assets/Dev/Lua/util/defs.lua", "Assets/Dev/Lua/util/defs")]
    [InlineData("Assets/Art/Scene/01_Login.scene.json", "Assets/Art/Scene/01_Login.scene")]
    [InlineData("Assets/Dev.v2/readme", "Assets/Dev.v2/readme")]
    [InlineData("", null)]
    public void The_asset_alias_drops_only_the_file_names_last_extension(string path, string? alias)
    {
        Assert.Equal(alias, Game.AssetPathAlias(path));
    }

    /// <summary>
    /// With two dollar signs, double braces insert a value and single ones are plain JSON. The
    /// address is joined directly to the path, so it must end in a slash.
    /// </summary>
    private static string Settings(TestHttpServer reports) =>
        $$"""{ "entranceURL": "{{reports.Address}}entrance", "reportURL": "{{reports.Address}}report", "gameVersion": "1.2.3", "uabDownloadLimitSize": [50, 20] }""";

    /// <summary>
    /// Passing null leaves that file out, which is how tests get a boot without settings or a login
    /// scene. The caller owns the host and must dispose it.
    /// </summary>
    private static TestHost NewHost(string? settings = SETTINGS, string? loginScene = LOGIN_SCENE, string driver = DRIVER, string defs = "")
    {
        var host = TestHost.WithModules(("util/defs", defs), ("util/cs_entry", "return {}"), ("game_driver", driver));
        if (settings is not null)
        {
            host.Write(GameSettings.FILE, settings);
        }

        if (loginScene is not null)
        {
            host.Write(Game.LOGIN_SCENE + ".scene.json", loginScene);
        }

        return host;
    }

    private static Game AddGame(TestHost host) => host.Engine.CreateObject("GameHost").AddComponent<Game>();

    /// <summary>
    /// Never finishes by itself, so a task running it can only have stopped because something
    /// cancelled it.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
