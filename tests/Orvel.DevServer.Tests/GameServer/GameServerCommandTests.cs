/*
 * Drives GameServerCommand as a command line would: arguments in, exit code and printed text out.
 * The tests expect code 2 for bad arguments, 1 when the port cannot be opened and 0 after a
 * requested stop. A serving run is started without awaiting it, its port is read from the printed
 * text by ListeningPort, and the token is cancelled before the run is awaited. LinesWriter
 * collects the text because the server writes while the test polls.
 */
using System.Text.RegularExpressions;
using Orvel.DevServer.GameServer;
using Orvel.TestSupport;
using static Orvel.DevServer.Tests.GameServer.RawClient;

namespace Orvel.DevServer.Tests.GameServer;

public sealed partial class GameServerCommandTests
{
    /// <summary>
    /// The port cases cover a missing value, text, and numbers on both sides of the valid range.
    /// Modes must match by exact lower-case name, so neither the number 1 nor Demo is accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port" }, "--port wants a number")]
    [InlineData(new[] { "--port", "seven" }, "--port wants a number")]
    [InlineData(new[] { "--port", "70000" }, "--port wants a number")]
    [InlineData(new[] { "--port", "-1" }, "--port wants a number")]
    [InlineData(new[] { "--mode", "loud" }, "--mode wants echo, chat or demo")]
    [InlineData(new[] { "--mode", "1" }, "--mode wants echo, chat or demo")]
    [InlineData(new[] { "--mode", "Demo" }, "--mode wants echo, chat or demo")]
    [InlineData(new[] { "--seed", "x" }, "--seed wants a whole number")]
    [InlineData(new[] { "--verbose" }, "unknown option '--verbose'")]
    public async Task Bad_arguments_print_the_problem_and_the_usage(string[] args, string problem)
    {
        var output = new LinesWriter();
        var error = new LinesWriter();

        var code = await new GameServerCommand(output, error).RunAsync(args, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains(problem, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: game [--port N] [--mode echo|chat|demo] [--seed N]", error.ToString(), StringComparison.Ordinal);
        // The problem and the usage belong on the error writer alone; normal output stays empty.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public async Task The_command_serves_on_the_loopback_address_until_stopped()
    {
        var output = new LinesWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited here, because the task completes only after stop is cancelled.
        var running = new GameServerCommand(output, new LinesWriter()).RunAsync(["--mode", "chat", "--port", "0"], stop.Token);
        var port = await ListeningPort(output);
        using (var client = await ConnectAsync(port))
        {
            var frame = Frame("hi"u8.ToArray());
            client.Send(frame);
            Assert.Equal(frame, client.ReadFrame());
        }

        await stop.CancelAsync();
        Assert.Equal(0, await running.WaitAsync(Patience));
        Assert.Single(DevCommands.All, c => c.Value is GameServerCommand && c.Key == "game");
    }

    [Fact]
    public async Task The_demo_mode_plays_the_demo_game_from_the_seed_it_was_given()
    {
        // Plays one complete run: start the server, log in, start a battle, take one action, stop.
        // It returns the first line of the action's result, and each call has its own server and
        // token so that nothing carries over between runs.
        static async Task<string> FirstResult(int seed)
        {
            var output = new LinesWriter();
            using var stop = new CancellationTokenSource();
            var seedText = seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var running = new GameServerCommand(output, new LinesWriter()).RunAsync(["--mode", "demo", "--port", "0", "--seed", seedText], stop.Token);
            var port = await ListeningPort(output);
            Assert.Contains("game server (demo) listening on 127.0.0.1:", output.ToString(), StringComparison.Ordinal);
            string result;
            using (var client = (await DemoClient.LoginAsync(port, "Ada")).Client)
            {
                var battle = DemoClient.BattleOf(client.Ask(DemoWire.Start()));
                result = client.Act(battle, ("Hero2", "Fire Bolt", "Enemy3"))[0];
            }

            await stop.CancelAsync();
            Assert.Equal(0, await running.WaitAsync(Patience));
            return result;
        }

        // The runs follow one another with the same seed, so equal results show that the outcome
        // depends on the seed and not on the run.
        var results = new[] { await FirstResult(11), await FirstResult(11) };

        Assert.StartsWith("result 1 Hero2 Fire Bolt: Enemy3 ", results[0], StringComparison.Ordinal);
        Assert.Equal(results[0], results[1]);
    }

    [Fact]
    public async Task A_port_in_use_is_reported_not_thrown()
    {
        // Holds the port for the whole test, so the command's own attempt to listen on it must
        // fail.
        await using var other = new DevGameServer(GameServerMode.Echo, TextWriter.Null);
        var port = other.Start(0).Port;
        var error = new LinesWriter();

        var code = await new GameServerCommand(new LinesWriter(), error).RunAsync(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], CancellationToken.None);

        Assert.Equal(1, code);
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", error.ToString(), StringComparison.Ordinal);
    }

    private static async Task<int> ListeningPort(LinesWriter output)
    {
        // The tests pass port 0, so the printed line is the only place to learn the real port. The
        // wait is needed because the command may not have printed it yet.
        Assert.True(await Waits.ForAsync(() => Listening().IsMatch(output.ToString()), (int)Patience.TotalMilliseconds), "the server did not say where it listens");
        return int.Parse(Listening().Match(output.ToString()).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"game server \((?:chat|demo)\) listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();
}
