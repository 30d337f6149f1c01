/*
 * Runs the command named by the first argument with the remaining arguments and returns its exit
 * code; a missing or unknown name prints the usage lines and returns 2.
 */
namespace Orvel.DevServer;

/// <summary>The local backend a game developer runs beside the client; every service binds to 127.0.0.1.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || !DevCommands.All.TryGetValue(args[0], out var command))
        {
            PrintUsage();
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from ending the process at once, so the command can wind down through
            // its token.
            e.Cancel = true;
            stop.Cancel();
        };
        return await command.RunAsync(args[1..], stop.Token);
    }

    private static void PrintUsage()
    {
        Console.Error.WriteLine("usage: Orvel.DevServer <command> [options]");
        foreach (var command in DevCommands.All.Values)
        {
            Console.Error.WriteLine($"  {command.Usage}");
        }
    }
}
