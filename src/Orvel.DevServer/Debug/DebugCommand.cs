namespace Orvel.DevServer.Debug;

/// <summary>"debug": runs the debug server on 127.0.0.1 and reads commands from the prompt until "quit", Ctrl+C or SIGTERM.</summary>
internal sealed class DebugCommand : IDevCommand
{
    public string Name => "debug";

    public string Usage => "debug [--tcp-port N] [--http-port N] [--files DIR] [--uploads DIR]";

    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        DebugServerConfig config;
        try
        {
            config = DebugServerConfig.FromArguments(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"debug: {e.Message}");
            Console.Error.WriteLine($"usage: {Usage}");
            return 2;
        }

        var output = TextWriter.Synchronized(Console.Out);
        DebugServer server;
        try
        {
            server = await DebugServer.StartAsync(config, output, stop).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"debug: {e.Message}");
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            using var stopping = StopSignal.Listen(stop);
            output.WriteLine($"debug server     tcp 127.0.0.1:{server.TcpPort}, http {server.HttpAddress}");
            output.WriteLine($"files to push    {server.FilesFolder}{(Directory.Exists(server.FilesFolder) ? "" : " (does not exist yet)")}");
            output.WriteLine($"uploads land in  {server.UploadsFolder}");
            output.WriteLine("type help for the commands");
            await ReadPromptAsync(new DebugPrompt(server, output), Console.In, stopping.Token).ConfigureAwait(false);
            output.WriteLine("stopping");
        }

        return 0;
    }

    /// <summary>Runs each line typed until "quit", the end of the input or a stop; without input the server keeps
    /// serving until stopped.</summary>
    internal static async Task ReadPromptAsync(DebugPrompt prompt, TextReader input, CancellationToken stop)
    {
        try
        {
            // A console read does not give up when the token is cancelled; waiting on it beside the token does,
            // and the thread left reading ends with the process.
            while (await Task.Run(input.ReadLine, CancellationToken.None).WaitAsync(stop).ConfigureAwait(false) is { } line)
            {
                if (!prompt.Execute(line))
                {
                    return;
                }
            }

            await StopSignal.Until(stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
