using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Orvel.Engine.Assets.Bundles;
using Orvel.TestSupport;

namespace Orvel.EndToEnd.Tests;

/// <summary>
/// The real dev server ("serve") in a child process on free loopback ports, over a copy of the game's content
/// built into a temporary folder. It can be stopped and started again on the same ports.
/// </summary>
internal sealed class DevServer : IDisposable
{
    private readonly string _devServer = Path.Combine(AppContext.BaseDirectory, "Orvel.DevServer.dll");
    private readonly string _config;
    private Process? _process;

    /// <param name="minimumClientVersion">The oldest client version the entrance accepts.</param>
    /// <param name="gameSeed">Fixes the demo battles' outcomes; null leaves them random.</param>
    public DevServer(string root, string content, string minimumClientVersion = "0.1.0", int? gameSeed = null)
    {
        Root = root;
        Content = content;
        Output = Path.Combine(root, "out");
        ReportFile = Path.Combine(root, "reports.jsonl");
        (ContentPort, EntrancePort, ReportPort, GamePort) = (FreePort(), FreePort(), FreePort(), FreePort());
        _config = Path.Combine(root, "serve.json");
        File.WriteAllText(_config, new JsonObject
        {
            ["contentFolder"] = Output,
            ["contentPort"] = ContentPort,
            ["entrancePort"] = EntrancePort,
            ["reportPort"] = ReportPort,
            ["reportFile"] = ReportFile,
            ["gamePort"] = GamePort,
            ["gameSeed"] = gameSeed,
            ["entrance"] = new JsonObject { ["minimumClientVersion"] = minimumClientVersion },
        }.ToJsonString());
        Build();
        Start();
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    public string ReportFile { get; }

    public int ContentPort { get; }

    public int EntrancePort { get; }

    public int ReportPort { get; }

    /// <summary>The demo game server's port, which the entrance answers.</summary>
    public int GamePort { get; }

    public string EntranceUrl => $"http://127.0.0.1:{EntrancePort}/entrance";

    public string ReportUrl => $"http://127.0.0.1:{ReportPort}/";

    /// <summary>Builds the content as "content build" does, with the dev server's converters.</summary>
    public void Build() => BundleBuilder.Build(Content, Output, Orvel.DevServer.Content.ContentConverters.Options);

    /// <summary>Starts the server and waits until every port accepts.</summary>
    /// <remarks>
    /// A restart on the same ports can lose a port for a moment to another loopback socket (a client's connection
    /// attempt picks its source port from the same range), so a server that exits at once is started again.
    /// </remarks>
    public void Start()
    {
        var errors = new List<string>();
        for (var attempt = 1; ; attempt++)
        {
            if (TryStart(errors))
            {
                return;
            }

            if (attempt == 3)
            {
                throw new InvalidOperationException("the dev server did not come up: " + string.Join(" | ", errors));
            }

            // A port still taken by then shows as the next attempt's error.
            _ = Waits.For(() => Free(ContentPort) && Free(EntrancePort) && Free(ReportPort) && Free(GamePort), 5000);
        }
    }

    private bool TryStart(List<string> errors)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { _devServer, "serve", "--config", _config })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the dev server did not start");
        _process = process;
        var listening = 0;
        process.OutputDataReceived += (_, e) =>
        {
            // "serve" names the report sink last, once every service has started.
            if (e.Data?.StartsWith("report sink", StringComparison.Ordinal) == true)
            {
                Volatile.Write(ref listening, 1);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!Waits.For(() => Volatile.Read(ref listening) == 1 || process.HasExited, 20_000))
        {
            throw new InvalidOperationException("the dev server did not come up within 20 s");
        }

        if (process.HasExited)
        {
            process.WaitForExit();
            Stop();
            return false;
        }

        if (!Accepts(EntrancePort) || !Accepts(ReportPort) || !Accepts(ContentPort))
        {
            throw new InvalidOperationException("the dev server said it listens, but a port does not accept");
        }

        return true;
    }

    public void Stop()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        _process?.Dispose();
        _process = null;
    }

    /// <summary>The report lines received so far: event name and decoded parameters.</summary>
    public List<JsonObject> Reports()
    {
        if (!File.Exists(ReportFile))
        {
            return [];
        }

        using var stream = new FileStream(ReportFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!["parameters"]!.AsObject()).ToList();
    }

    /// <summary>Waits (bounded) until the sink has received a report that matches.</summary>
    public JsonObject WaitForReport(Func<JsonObject, bool> match, string what)
    {
        JsonObject? found = null;
        if (Waits.For(() => (found = Reports().FirstOrDefault(match)) is not null, 10_000))
        {
            return found!;
        }

        throw new TimeoutException($"no report {what} arrived; got: {string.Join(" | ", Reports().Select(r => r.ToJsonString()))}");
    }

    public void Dispose() => Stop();

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool Free(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
