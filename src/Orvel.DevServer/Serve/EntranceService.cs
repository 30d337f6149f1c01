/*
 * Answers a client's POST, on any path, with a JSON object of addresses and a verdict on its
 * version. Create maps the one route; for each request ReadRequestAsync turns the body into an
 * object or null, null becomes a 400, and Answer builds the reply from the settings and the two
 * address functions. Nothing is kept between requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvel.DevServer.Serve;

/// <summary>
/// The entrance service: a POST of {"channelID", "clientVersion"} is answered with where the game server, the
/// content network and the other services are, and whether that client version may play.
/// </summary>
internal static class EntranceService
{
    /// <summary>
    /// In bytes; a body of exactly 65536 is still accepted.
    /// </summary>
    private const int MAX_BODY = 64 * 1024;

    /// <summary>
    /// The two address functions are called on each request, not here, so the answer carries
    /// whatever they return at that moment.
    /// </summary>
    public static WebApplication Create(EntranceSettings settings, int port, Func<Uri> contentAddress, Func<Uri> reportAddress, TextWriter output)
    {
        var app = LoopbackApp.Create(port);
        app.MapPost("/{**path}", async context =>
        {
            var request = await ReadRequestAsync(context.Request).ConfigureAwait(false);
            if (request is null)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsJsonAsync(new { error = "the body must be a JSON object with \"channelID\" and \"clientVersion\"" }).ConfigureAwait(false);
                return;
            }

            // A missing or non-string version, such as the number 1, becomes null instead of
            // making GetValue throw; it is then valid only if the settings have no minimum.
            var clientVersion = request["clientVersion"]?.GetValueKind() == JsonValueKind.String ? request["clientVersion"]!.GetValue<string>() : null;
            var answer = Answer(settings, clientVersion, contentAddress(), reportAddress());
            output.WriteLine($"entrance: channelID={request["channelID"]?.ToJsonString() ?? "-"} clientVersion={clientVersion ?? "-"} isValidVersion={answer["isValidVersion"]}");
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer.ToJsonString()).ConfigureAwait(false);
        });
        return app;
    }

    /// <summary>
    /// An address set in the settings wins over the one passed in. With minimum "0.1.0", client
    /// "0.1" is valid and "0.0.9" is not.
    /// </summary>
    public static JsonObject Answer(EntranceSettings settings, string? clientVersion, Uri contentAddress, Uri reportAddress)
    {
        var answer = new JsonObject
        {
            ["host"] = settings.Host,
            ["port"] = settings.Port,
            ["cdnURL"] = settings.CdnUrl ?? contentAddress.ToString(),
            ["packageURL"] = settings.PackageUrl,
            ["isValidVersion"] = ClientVersion.IsAtLeast(clientVersion, settings.MinimumClientVersion),
            ["isMaintenance"] = settings.IsMaintenance,
            ["announcementURL"] = settings.AnnouncementUrl,
            ["bannerURL"] = settings.BannerUrl,
            ["loginURL"] = settings.LoginUrl,
        };
        // When switched off, the key is absent, whereas an unset packageURL is still written as
        // null.
        if (settings.AnnounceReportUrl)
        {
            answer["reportURL"] = settings.ReportUrl ?? reportAddress.ToString();
        }

        return answer;
    }

    private static async Task<JsonObject?> ReadRequestAsync(HttpRequest request)
    {
        // A chunked request has no ContentLength, so this comparison is false and the loop below
        // enforces the limit.
        if (request.ContentLength > MAX_BODY)
        {
            return null;
        }

        using var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            if (body.Length > MAX_BODY)
            {
                return null;
            }
        }

        try
        {
            // An array, a bare value or the literal null parses but is no JsonObject, so it gives
            // null too; an empty body throws JsonException.
            return JsonNode.Parse(body.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
