/*
 * Turns the command line into a configuration, starts the services, prints their addresses and
 * waits for a stop. The exit code tells how it ended: 2 for unusable arguments or configuration, 1
 * when a service cannot start, 0 after a requested stop.
 */
namespace Orvel.DevServer.Serve;

/// <summary>"serve": runs the content network, the entrance service, the report sink and the demo game server on 127.0.0.1 until stopped.</summary>
internal sealed class ServeCommand : IDevCommand
{
    public string Name => "serve";

    public string Usage => "serve [--config FILE] [--content DIR] [--content-port N] [--entrance-port N] [--report-port N] [--report-file FILE] [--game-port N] [--game-seed N]";

    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        DevServerConfig config;
        try
        {
            // Reading the --config file can also fail, hence the IO and access exceptions in the
            // filter.
            config = DevServerConfig.FromArguments(args);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"serve: {e.Message}");
            Console.Error.WriteLine($"usage: {Usage}");
            return 2;
        }

        DevServices services;
        try
        {
            // A taken game port and an unbuilt content folder both arrive as IOException.
            // StartAsync disposes what it had started before rethrowing, so nothing is left to
            // release here.
            services = await DevServices.StartAsync(config, Console.Out, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"serve: {e.Message}");
            return 1;
        }

        await using (services.ConfigureAwait(false))
        {
            // Declared inside the block, so it is disposed before the services whose Stopping
            // token it is linked to.
            using var stopping = StopSignal.Listen(stop, services.Stopping);
            Console.WriteLine($"content network  {services.ContentAddress}  ({Path.GetFullPath(config.ContentFolder)})");
            Console.WriteLine($"entrance service {services.EntranceAddress}");
            Console.WriteLine($"game server (demo) listening on {services.GameAddress}" + (config.GameSeed is { } seed ? $"  (battles from seed {seed})" : ""));
            // Scripts that start the server wait for this line: it stays the last one printed once everything listens.
            Console.WriteLine($"report sink      {services.ReportAddress}  (appending to {Path.GetFullPath(config.ReportFile)})");
            // Cancellation completes this wait without throwing, so Ctrl+C and SIGTERM both reach
            // the disposal and return 0.
            await stopping.WaitAsync().ConfigureAwait(false);

            Console.WriteLine("stopping");
        }

        return 0;
    }
}
