/*
 * Serves a built content folder with nginx and runs the normal client update against it. The test
 * writes a configuration into a folder of its own, starts nginx as a child process, waits until
 * the port accepts connections, and then updates twice. The first run must fetch the content and
 * the second must find nothing to do. BuiltContent owns the folders involved, so nginx is stopped
 * before Dispose runs.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests;

/// <summary>The builder's output is plain static files: a stock web server serves a client update as well as the dev server.</summary>
public sealed class StockWebServerTests : IDisposable
{
    private readonly BuiltContent _content = new();

    public void Dispose() => _content.Dispose();

    [NginxFact]
    public void A_client_updates_from_nginx_serving_the_build_output()
    {
        // The configuration needs a fixed number, so the port is chosen before nginx starts.
        var port = FreePort();
        var prefix = Directory.CreateDirectory(Path.Join(_content.Root, "nginx")).FullName;
        var config = Path.Join(prefix, "nginx.conf");
        // With daemon and master process off, nginx stays in the one process started here, so
        // killing that process ends the server. The pid, log and temporary paths all point into
        // the test's folder, away from the system defaults, which may need more rights.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{_content.Output}};
                }
            }
            """);
        using var nginx = Process.Start(new ProcessStartInfo(NginxFactAttribute.NGINX, ["-p", prefix, "-c", config]) { RedirectStandardError = true })!;
        try
        {
            WaitForPort(port);
            var client = Updates.Client(_content.Cache, $"http://127.0.0.1:{port}/");
            var first = Updates.Run(client);

            // The lower bound shows that file content really came over HTTP.
            Assert.True(first.FileBytes > 2_000_000);
            Assert.Equal(_content.Version, client.CurrentVersion);
            Assert.Equal(_content.Read(BuiltContent.BIG), client.LoadBytes(BuiltContent.BIG));
            // The first run left the cache up to date, so both counts of the second must be zero.
            Assert.Equal((0L, 0L), Updates.Run(client));
        }
        finally
        {
            nginx.Kill();
            nginx.WaitForExit(5000);
        }
    }

    private static int FreePort()
    {
        // The probe must be stopped before nginx starts, or nginx could not bind the same port.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static void WaitForPort(int port) => Assert.True(Waits.For(() => Accepts(port), 10_000), $"nothing listens on port {port}");

    private static bool Accepts(int port)
    {
        try
        {
            using var socket = new TcpClient();
            socket.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            // A refused connect only means that nginx is not ready yet; WaitForPort tries again
            // for up to ten seconds.
            return false;
        }
    }
}
