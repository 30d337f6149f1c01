namespace Orvel.Client.Http;

/// <summary>The HTTP method of an <see cref="HttpRequest"/>.</summary>
public enum RequestMethod
{
    GET = 0,
    POST = 1,
    PUT = 2,
}
