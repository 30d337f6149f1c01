using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orvel.TestSupport;

namespace Orvel.Desktop.Tests;

/// <summary>scripts/run.sh runs the client only against the dev server it started itself.</summary>
public sealed class RunScriptTests
{
    /// <summary>The entrance port the built-in settings name.</summary>
    private const int ENTRANCE_PORT = 5801;

    private const int PORT_WAIT_MS = 30_000;

    [Fact]
    public async Task With_the_entrance_port_taken_the_script_fails_with_the_servers_reason_and_runs_no_client()
    {
        using var taken = TakeOnceFree(ENTRANCE_PORT);
        var root = RepositoryFolder.Root();
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var argument in (string[])["scripts/run.sh", "--headless", "--frames", "5"])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(240));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/run.sh did not end within 240 s");
        }

        var log = await output + await errors;
        Assert.True(process.ExitCode != 0, log);
        Assert.Contains("the dev server did not start", log, StringComparison.Ordinal);
        Assert.Contains("address already in use", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[boot]", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Listens on the port, waiting a while for a holder that lets it go (another run of the dev server on this
    /// machine), so the port stays taken for the whole script; null when it stays held elsewhere (the script must
    /// fail all the same).
    /// </summary>
    private static TcpListener? TakeOnceFree(int port)
    {
        TcpListener? listener = null;
        Waits.For(() => (listener = TryTake(port)) is not null, PORT_WAIT_MS);
        return listener;
    }

    private static TcpListener? TryTake(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (SocketException)
        {
            listener.Dispose();
            return null;
        }
    }
}
