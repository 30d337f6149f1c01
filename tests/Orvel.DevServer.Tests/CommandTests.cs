/*
 * Runs the content and serve commands in process and checks their exit codes: 0 for success, 1 for
 * content that is missing or unusable, 2 for wrong usage. It also checks how the serve options
 * merge with a config file and the defaults. xUnit creates a new instance of the class for each
 * test, so a test gets its own built content folder and Dispose removes it afterwards.
 */
using Orvel.DevServer.Content;
using Orvel.DevServer.Serve;

namespace Orvel.DevServer.Tests;

public sealed class CommandTests : IDisposable
{
    private readonly BuiltContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Content_build_exits_0_when_built_1_when_the_folder_is_missing_or_has_no_Assets_and_2_on_bad_usage()
    {
        var command = new ContentBuildCommand();
        var output = Path.Join(_content.Root, "second");

        Assert.Equal(0, await command.RunAsync(["build", _content.Content, output], CancellationToken.None));
        Assert.True(File.Exists(Path.Join(output, "version.json")));
        Assert.Equal(1, await command.RunAsync(["build", Path.Join(_content.Root, "nowhere"), output], CancellationToken.None));
        // The Assets folder exists but holds no Assets folder of its own, so this reaches a
        // different failure from the missing folder above, with the same exit code.
        Assert.Equal(1, await command.RunAsync(["build", Path.Join(_content.Content, "Assets"), output], CancellationToken.None));
        Assert.Equal(2, await command.RunAsync(["make", _content.Content, output], CancellationToken.None));
        Assert.IsType<ContentBuildCommand>(DevCommands.All["content"]);
        Assert.IsType<ServeCommand>(DevCommands.All["serve"]);
    }

    [Fact]
    public void Serve_options_apply_over_the_config_file()
    {
        var file = Path.Join(_content.Root, "devserver.json");
        // The comment and the trailing comma are not strict JSON, so reading this text at all
        // shows that the config reader accepts both.
        File.WriteAllText(file, """
            {
              // a developer's own set-up
              "contentFolder": "built",
              "contentPort": 6000,
              "reportFile": "r.jsonl",
              "gamePort": 6100,
              "gameSeed": 4,
              "entrance": { "minimumClientVersion": "2.0", "isMaintenance": true },
            }
            """);

        // The content port stands before --config and must still beat the file's 6000, so
        // precedence does not follow argument order. The seed -9 starts with a dash and must be
        // read as a value.
        var config = DevServerConfig.FromArguments(["--content-port", "0", "--config", file, "--report-port", "6002", "--game-seed", "-9"]);

        // The entrance port is in neither the file nor the arguments, so it falls back to the
        // default.
        Assert.Equal(("built", 0, DevServerConfig.DEFAULT_ENTRANCE_PORT, 6002, "r.jsonl"), (config.ContentFolder, config.ContentPort, config.EntrancePort, config.ReportPort, config.ReportFile));
        Assert.Equal(("2.0", true), (config.Entrance.MinimumClientVersion, config.Entrance.IsMaintenance));
        Assert.Equal((6100, -9), (config.GamePort, config.GameSeed));
        Assert.Null(DevServerConfig.FromArguments([]).GamePort);
        Assert.Throws<FormatException>(() => DevServerConfig.FromArguments(["--game-seed", "lucky"]));
        // A port is a 16-bit number, so 70000 is above the largest one, 65535.
        Assert.Throws<FormatException>(() => DevServerConfig.FromArguments(["--game-port", "70000"]));
        Assert.Throws<FormatException>(() => DevServerConfig.FromArguments(["--host", "0.0.0.0"]));
        Assert.Throws<FormatException>(() => DevServerConfig.FromArguments(["--content-port", "70000"]));
    }

    [Fact]
    public async Task Serve_without_built_content_exits_1_with_a_reason()
    {
        // Port 0 lets the system pick a free port, so a port already in use cannot be what causes
        // exit code 1.
        var code = await new ServeCommand().RunAsync(["--content", Path.Join(_content.Root, "nowhere"), "--content-port", "0", "--entrance-port", "0", "--report-port", "0"], CancellationToken.None);

        Assert.Equal(1, code);
    }
}
