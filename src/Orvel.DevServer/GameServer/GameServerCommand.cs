/*
 * Runs the dev game server from the command line. RunAsync has TryParse turn the arguments into a
 * port, mode and seed, and a bad argument ends it with exit code 2 before a server is created. It
 * then starts the server, prints the address and waits for a stop; a port it cannot listen on
 * gives 1, a stop gives 0.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Orvel.DevServer.GameServer;

/// <summary><c>game [--port N] [--mode echo|chat|demo] [--seed N]</c>: runs the dev game server until stopped.</summary>
internal sealed class GameServerCommand : IDevCommand
{
    public const int DEFAULT_PORT = 7100;

    private readonly TextWriter _out;
    private readonly TextWriter _error;

    public GameServerCommand()
        : this(Console.Out, Console.Error)
    {
    }

    internal GameServerCommand(TextWriter output, TextWriter error)
    {
        _out = output;
        _error = error;
    }

    public string Name => "game";

    public string Usage => $"game [--port N] [--mode echo|chat|demo] [--seed N]   game server on 127.0.0.1 (default port {DEFAULT_PORT}, echo): 4-byte length-prefixed frames echoed back, sent to every connected client, or the demo game (its battles from a fixed seed with --seed)";

    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        if (!TryParse(args, out var port, out var mode, out var seed, out var problem))
        {
            await _error.WriteLineAsync($"game: {problem}");
            await _error.WriteLineAsync($"usage: {Usage}");
            return 2;
        }

        // SIGTERM is taken over before the server says it is ready, so a stop sent on that line ends it cleanly.
        using var stopping = StopSignal.Listen(stop);
        // Declared after stopping, so it is disposed first: the stop listener stays in place while
        // connections close.
        await using var server = new DevGameServer(mode, _out, seed: seed);
        try
        {
            var endPoint = server.Start(port);
            // Prints the bound address, not the argument, because port 0 lets the system choose.
            await _out.WriteLineAsync($"game server ({mode.ToString().ToLowerInvariant()}) listening on {endPoint}");
        }
        catch (SocketException e)
        {
            await _error.WriteLineAsync($"game: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }

        // The server closes every connection on its way out.
        await stopping.WaitAsync();

        return 0;
    }

    internal static bool TryParse(string[] args, out int port, out GameServerMode mode, out int? seed, out string problem)
    {
        port = DEFAULT_PORT;
        mode = GameServerMode.Echo;
        seed = null;
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option comes last, which fails the parses below. For --port 7200
            // --mode demo, i goes from 0 past the value at 1 to 2.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The guarded case must stay above the plain one, which reports what the guard
                // refused. A failed guard still overwrites port (70000 parses, then fails the
                // range), so port means nothing after false.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    i++;
                    break;
                case "--port":
                    problem = $"--port wants a number from 0 to 65535, not '{value}'";
                    return false;
                // Enum.TryParse also takes numbers and comma lists, so 2 would select Demo; the
                // lower-case check refuses those, and capitals too.
                case "--mode" when Enum.TryParse<GameServerMode>(value, ignoreCase: true, out var chosen) && value.All(char.IsAsciiLetterLower):
                    mode = chosen;
                    i++;
                    break;
                case "--mode":
                    problem = $"--mode wants echo, chat or demo, not '{value}'";
                    return false;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var fixedSeed):
                    seed = fixedSeed;
                    i++;
                    break;
                case "--seed":
                    problem = $"--seed wants a whole number, not '{value}'";
                    return false;
                default:
                    problem = $"unknown option '{args[i]}'";
                    return false;
            }
        }

        return true;
    }
}
