namespace Orvel.Client.Http;

public partial class HttpRequest
{
    /// <summary>
    /// The part of <see cref="uri"/> after its last '/', used as the name of a downloaded file; null (with the
    /// illegal-address line logged) when there is none or when it could name anything but a file in its folder.
    /// </summary>
    public string? FileName
    {
        get
        {
            var slash = uri.LastIndexOf('/');
            var name = slash < 0 ? "" : uri[(slash + 1)..];
            if (!IsPlainFileName(name))
            {
                LogError("illegal url, download failed. " + uri);
                return null;
            }

            return name;
        }
    }

    /// <summary>A name that stays inside its folder on every platform: no separators, no "." or "..", no control characters.</summary>
    private static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name == "." || name == ".." || name.Trim().Length == 0)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c < ' ' || c is '\\' or '/' or ':')
            {
                return false;
            }
        }

        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}
