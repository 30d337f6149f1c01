namespace Orvel.Client.Http;

/// <summary>A GET request.</summary>
public sealed class HttpGet(string uri, Action<HttpRequest>? callback, object? param = null, int timeout = 10)
    : HttpRequest(uri, RequestMethod.GET, callback, param, timeout);
