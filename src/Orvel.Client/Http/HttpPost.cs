using Orvel.Engine.Web;

namespace Orvel.Client.Http;

/// <summary>A POST whose string body goes out unchanged, as the raw body with its own content type.</summary>
public sealed class HttpPost : HttpRequest
{
    private readonly string _defaultContentType;

    public HttpPost(string uri, Action<HttpRequest>? callback, object? param = null, int timeout = 10, string contentType = "application/json")
        : base(uri, RequestMethod.POST, callback, param, timeout)
    {
        _defaultContentType = string.IsNullOrEmpty(contentType) ? "application/json" : contentType;
    }

    /// <summary>A string body is sent as its UTF-8 bytes with the content type; a form as a form POST.</summary>
    protected override WebRequest? CreatePost()
    {
        switch (param)
        {
            case string text:
                var raw = WebRequest.Put(uri, text);
                raw.Method = "POST";
                raw.SetRequestHeader("Content-Type", _defaultContentType);
                return raw;
            case IEnumerable<KeyValuePair<string, string>> form:
                return WebRequest.PostForm(uri, form);
            default:
                return null;
        }
    }
}
