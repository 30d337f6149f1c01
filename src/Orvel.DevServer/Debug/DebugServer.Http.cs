/*
 * Serves the HTTP side of the debug server, whose routes are mapped before the web application
 * starts. An upload is read whole into memory, its name is cut down to a plain file name and its
 * bytes go to the uploads folder. A download name is resolved against the files folder and must
 * stay inside it. Refusals go back as short plain-text answers.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Orvel.DevServer.Debug;

internal sealed partial class DebugServer
{
    /// <summary>"/upload" takes the files clients send when pulled; "/downloads/…" serves what "push" names.</summary>
    private void MapHttp()
    {
        _http.MapPost("/upload", UploadAsync);
        // The catch-all takes the rest of the path with its slashes, so "/downloads/a/b.lua" gives
        // "a/b.lua".
        _http.MapGet("/downloads/{**file}", DownloadAsync);
    }

    private async Task UploadAsync(HttpContext context)
    {
        // A boundary may arrive quoted, and the multipart reader needs it bare. A missing or
        // unreadable content type gives null, which is refused below.
        var boundary = MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var type)
            ? HeaderUtilities.RemoveQuotes(type.Boundary).Value
            : null;
        if (string.IsNullOrEmpty(boundary))
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, "a multipart/form-data body with a boundary is expected").ConfigureAwait(false);
            return;
        }

        UploadForm form;
        try
        {
            form = await UploadForm.ReadAsync(context.Request.Body, boundary, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Malformed and broken bodies end here as a 400; a cancelled request is not caught and
            // leaves the handler as an exception.
            Say($"upload from {context.Connection.RemoteIpAddress} refused: {e.Message}");
            await AnswerAsync(context, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
            return;
        }

        // The name sent with "Filedata" wins and "fname" is the fallback. SafeName drops folders,
        // so "logs\a.txt" becomes "a.txt".
        var name = UploadForm.SafeName(form.FileName) ?? UploadForm.SafeName(form.Fname);
        if (name is null || form.Data is null)
        {
            Say($"upload from {context.Connection.RemoteIpAddress} refused: no usable file name or no \"Filedata\" part");
            await AnswerAsync(context, StatusCodes.Status400BadRequest, "the upload needs a \"Filedata\" part with a plain file name").ConfigureAwait(false);
            return;
        }

        var target = Path.Combine(UploadsFolder, name);
        Directory.CreateDirectory(UploadsFolder);
        // An existing file of the same name is overwritten.
        await File.WriteAllBytesAsync(target, form.Data, context.RequestAborted).ConfigureAwait(false);
        Say($"received {name} ({form.Data.Length} bytes): {target}");
        await AnswerAsync(context, StatusCodes.Status200OK, $"uploaded {name} ({form.Data.Length} bytes)").ConfigureAwait(false);
    }

    private async Task DownloadAsync(HttpContext context)
    {
        var file = context.Request.RouteValues["file"] as string;
        var path = ResolveFile(file);
        if (path is null)
        {
            // Say keeps line feeds, so the name is escaped here first: a line feed in it shows as
            // "\x0a" and cannot start a new log line.
            Say($"a client asked for \"{TerminalText.Escape(file)}\", which is not in {FilesFolder}");
            await AnswerAsync(context, StatusCodes.Status404NotFound, "no such file").ConfigureAwait(false);
            return;
        }

        context.Response.ContentType = "application/octet-stream";
        // The length is a header, so it has to be set before the body starts.
        context.Response.ContentLength = new FileInfo(path).Length;
        await context.Response.SendFileAsync(path, context.RequestAborted).ConfigureAwait(false);
        Say($"sent {TerminalText.Escape(file)}");
    }

    /// <summary>The full path of an existing file inside the files folder, or null (also for names that leave it).</summary>
    internal string? ResolveFile(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        // The closing separator matters to the prefix test below: without it a sibling such as
        // "Lua2" would pass for a folder named "Lua".
        var inside = Path.EndsInDirectorySeparator(FilesFolder) ? FilesFolder : FilesFolder + Path.DirectorySeparatorChar;
        // GetFullPath resolves ".." before the test, so "../x" ends up outside the folder and
        // gives null. A rooted name replaces FilesFolder in Combine and faces the same test.
        var full = Path.GetFullPath(Path.Combine(FilesFolder, name.Replace('\\', '/')));
        return full.StartsWith(inside, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static Task AnswerAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
