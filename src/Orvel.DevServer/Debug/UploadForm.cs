using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Orvel.DevServer.Debug;

/// <summary>The two parts of a client's upload: "fname" (a UUID plus the file's extension) and "Filedata" with
/// the file's name and bytes.</summary>
internal sealed record UploadForm(string? Fname, string? FileName, byte[]? Data)
{
    /// <summary>Reads the multipart body.</summary>
    /// <exception cref="InvalidDataException">The body is not multipart with this boundary.</exception>
    public static async Task<UploadForm> ReadAsync(Stream body, string boundary, CancellationToken token)
    {
        string? fname = null;
        string? fileName = null;
        byte[]? data = null;
        var reader = new MultipartReader(boundary, body);
        while (await reader.ReadNextSectionAsync(token).ConfigureAwait(false) is { } section)
        {
            var (name, file) = Disposition(section.ContentDisposition);
            using var content = new MemoryStream();
            await section.Body.CopyToAsync(content, token).ConfigureAwait(false);
            if (name == "fname")
            {
                fname = Encoding.UTF8.GetString(content.ToArray());
            }
            else if (name == "Filedata")
            {
                fileName = file;
                data = content.ToArray();
            }
        }

        return new UploadForm(fname, fileName, data);
    }

    /// <summary>The name as a plain file name of the uploads folder, or null when it is not one.</summary>
    public static string? SafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        var plain = Path.GetFileName(name.Replace('\\', '/'));
        return plain.Length == 0 || plain is "." or ".." || plain.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 ? null : plain;
    }

    /// <summary>The name and file name of a part, read loosely: the clients write "name=\"x\";" with a trailing
    /// semicolon and no blank before "filename".</summary>
    private static (string? Name, string? FileName) Disposition(string? header)
    {
        string? name = null;
        string? fileName = null;
        foreach (var item in (header ?? "").Split(';'))
        {
            var pair = item.Split('=', 2);
            if (pair.Length != 2)
            {
                continue;
            }

            var value = pair[1].Trim().Trim('"');
            switch (pair[0].Trim().ToLowerInvariant())
            {
                case "name":
                    name = value;
                    break;
                case "filename":
                    fileName = value;
                    break;
            }
        }

        return (name, fileName);
    }
}
