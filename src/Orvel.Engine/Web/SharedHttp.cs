using System.Net;

namespace Orvel.Engine.Web;

/// <summary>The one HttpClient every web request and download of the engine goes through.</summary>
/// <remarks>
/// One client for the process keeps connections pooled across requests. Time-outs are per request, so the client
/// itself never times out; proxies from the environment are not used, so an address means that address.
/// </remarks>
internal static class SharedHttp
{
    public static HttpClient Client { get; } = new(
        new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
