using Microsoft.AspNetCore.Builder;

namespace Orvel.DevServer.Serve;

/// <summary>The running dev services: content network, entrance service and report sink, each on its own port.</summary>
internal sealed class DevServices : IAsyncDisposable
{
    private readonly List<WebApplication> _apps;
    private readonly CancellationTokenSource _stopping;

    private DevServices(List<WebApplication> apps, Uri content, Uri entrance, Uri report)
    {
        _apps = apps;
        _stopping = CancellationTokenSource.CreateLinkedTokenSource(apps.Select(a => a.Lifetime.ApplicationStopping).ToArray());
        ContentAddress = content;
        EntranceAddress = entrance;
        ReportAddress = report;
    }

    public Uri ContentAddress { get; }

    public Uri EntranceAddress { get; }

    public Uri ReportAddress { get; }

    /// <summary>Cancelled when any service is told to stop (the process got SIGTERM, for one).</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <exception cref="DirectoryNotFoundException">The content folder has not been built.</exception>
    /// <exception cref="IOException">A port is taken.</exception>
    public static async Task<DevServices> StartAsync(DevServerConfig config, TextWriter output, CancellationToken token)
    {
        Uri? content = null;
        Uri? report = null;
        var apps = new List<WebApplication>();
        try
        {
            var contentApp = ContentNetwork.Create(config.ContentFolder, config.ContentPort);
            apps.Add(contentApp);
            await contentApp.StartAsync(token).ConfigureAwait(false);
            content = LoopbackApp.AddressOf(contentApp);

            var reportApp = ReportSink.Create(config.ReportFile, config.ReportPort, output);
            apps.Add(reportApp);
            await reportApp.StartAsync(token).ConfigureAwait(false);
            report = LoopbackApp.AddressOf(reportApp);

            var entranceApp = EntranceService.Create(config.Entrance, config.EntrancePort, () => content, () => report, output);
            apps.Add(entranceApp);
            await entranceApp.StartAsync(token).ConfigureAwait(false);
            return new DevServices(apps, content, LoopbackApp.AddressOf(entranceApp), report);
        }
        catch
        {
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

        _stopping.Dispose();
    }
}
