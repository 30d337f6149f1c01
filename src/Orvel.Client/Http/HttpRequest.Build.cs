using Orvel.Engine.Web;

namespace Orvel.Client.Http;

public partial class HttpRequest
{
    /// <summary>Builds the transfer of one attempt, or null when the body does not fit the method.</summary>
    protected WebRequest? BuildRequest()
    {
        ReleaseRequest();
        var built = method switch
        {
            RequestMethod.GET => CreateGet(),
            RequestMethod.PUT => CreatePut(),
            RequestMethod.POST => CreatePost(),
            _ => null,
        };
        if (built is not null)
        {
            built.TimeoutSeconds = Math.Max(0, timeout);
        }

        request = built;
        return built;
    }

    /// <summary>A GET of <see cref="uri"/>; the body is not used.</summary>
    protected virtual WebRequest? CreateGet() => WebRequest.Get(uri);

    /// <summary>A PUT of a string's UTF-8 bytes or of a byte array; nothing for another body.</summary>
    protected virtual WebRequest? CreatePut() => param switch
    {
        string text => WebRequest.Put(uri, text),
        byte[] bytes => WebRequest.Put(uri, bytes),
        _ => null,
    };

    /// <summary>A form POST of a string (already form-encoded) or of a form of fields; nothing for another body.</summary>
    protected virtual WebRequest? CreatePost() => param switch
    {
        string text => WebRequest.PostForm(uri, text),
        IEnumerable<KeyValuePair<string, string>> form => WebRequest.PostForm(uri, form),
        _ => null,
    };
}
