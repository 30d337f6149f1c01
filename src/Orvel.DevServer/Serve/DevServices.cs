using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Orvel.DevServer.GameServer;

namespace Orvel.DevServer.Serve;

/// <summary>The running dev services: content network, entrance service, report sink and demo game server, each on its own port.</summary>
internal sealed class DevServices : IAsyncDisposable
{
    private readonly List<WebApplication> _apps;
    private readonly CancellationTokenSource _stopping;
    private readonly DevGameServer _game;

    private DevServices(List<WebApplication> apps, DevGameServer game, IPEndPoint gameAddress, Uri content, Uri entrance, Uri report)
    {
        _apps = apps;
        _game = game;
        GameAddress = gameAddress;
        _stopping = CancellationTokenSource.CreateLinkedTokenSource(apps.Select(a => a.Lifetime.ApplicationStopping).ToArray());
        ContentAddress = content;
        EntranceAddress = entrance;
        ReportAddress = report;
    }

    public Uri ContentAddress { get; }

    public Uri EntranceAddress { get; }

    public Uri ReportAddress { get; }

    /// <summary>Where the demo game server listens: the host and port the entrance answers.</summary>
    public IPEndPoint GameAddress { get; }

    /// <summary>Cancelled when any service is told to stop (the process got SIGTERM, for one).</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <exception cref="DirectoryNotFoundException">The content folder has not been built.</exception>
    /// <exception cref="IOException">A port is taken.</exception>
    public static async Task<DevServices> StartAsync(DevServerConfig config, TextWriter output, CancellationToken token)
    {
        Uri? content = null;
        Uri? report = null;
        var apps = new List<WebApplication>();
        var game = new DevGameServer(GameServerMode.Demo, output, seed: config.GameSeed);
        try
        {
            IPEndPoint gameAddress;
            try
            {
                gameAddress = game.Start(config.GamePort ?? config.Entrance.Port);
            }
            catch (SocketException e)
            {
                throw new IOException($"the game server cannot listen on 127.0.0.1:{config.GamePort ?? config.Entrance.Port}: {e.Message}", e);
            }

            // The entrance sends clients to the port the game server took (a free one when asked for port 0).
            var entrance = config.Entrance with { Port = gameAddress.Port };

            var contentApp = ContentNetwork.Create(config.ContentFolder, config.ContentPort);
            apps.Add(contentApp);
            await contentApp.StartAsync(token).ConfigureAwait(false);
            content = LoopbackApp.AddressOf(contentApp);

            var reportApp = ReportSink.Create(config.ReportFile, config.ReportPort, output);
            apps.Add(reportApp);
            await reportApp.StartAsync(token).ConfigureAwait(false);
            report = LoopbackApp.AddressOf(reportApp);

            var entranceApp = EntranceService.Create(entrance, config.EntrancePort, () => content, () => report, output);
            apps.Add(entranceApp);
            await entranceApp.StartAsync(token).ConfigureAwait(false);
            return new DevServices(apps, game, gameAddress, content, LoopbackApp.AddressOf(entranceApp), report);
        }
        catch
        {
            await game.DisposeAsync().ConfigureAwait(false);
            foreach (var app in apps)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var app in _apps)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }

        await _game.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }
}
