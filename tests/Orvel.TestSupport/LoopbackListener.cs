using System.Net;
using System.Net.Sockets;

namespace Orvel.TestSupport;

/// <summary>Starts an HTTP listener on 127.0.0.1 and a free port, for the tests' own HTTP servers.</summary>
/// <remarks>
/// End such a listener with Close alone: closing after Stop looks the port up again, binding it anew, and fails when
/// another socket took it meanwhile.
/// </remarks>
public static class LoopbackListener
{
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A started listener and its port; another port is tried when a test elsewhere took the free one first.</summary>
    public static (HttpListener Listener, int Port) Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }
}
