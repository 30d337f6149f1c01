using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Orvel.DevServer.Serve;

/// <summary>
/// The report sink: every GET is one event, written as one JSON line with its decoded query parameters in the
/// order sent, appended to a file and printed.
/// </summary>
internal sealed class ReportSink
{
    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _fileLock = new();
    private readonly string _file;
    private readonly TextWriter _output;

    private ReportSink(string file, TextWriter output)
    {
        _file = Path.GetFullPath(file);
        _output = output;
    }

    public static WebApplication Create(string file, int port, TextWriter output)
    {
        var sink = new ReportSink(file, output);
        Directory.CreateDirectory(Path.GetDirectoryName(sink._file)!);
        var app = LoopbackApp.Create(port);
        app.MapGet("/{**path}", context =>
        {
            sink.Record(context.Request.QueryString.Value ?? "");
            context.Response.StatusCode = StatusCodes.Status200OK;
            return Task.CompletedTask;
        });
        return app;
    }

    /// <summary>The line for one event: the time received, the event name and every parameter, decoded.</summary>
    public static string LineFor(string query, DateTimeOffset received)
    {
        var parameters = new JsonObject();
        foreach (var pair in new QueryStringEnumerable(query))
        {
            parameters[pair.DecodeName().ToString()] = pair.DecodeValue().ToString();
        }

        var line = new JsonObject
        {
            ["received"] = received.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = parameters["event"]?.DeepClone(),
            ["parameters"] = parameters,
        };
        return line.ToJsonString(LineOptions);
    }

    private void Record(string query)
    {
        var line = LineFor(query, DateTimeOffset.UtcNow);
        lock (_fileLock)
        {
            File.AppendAllText(_file, line + "\n");
            _output.WriteLine("report: " + line);
        }
    }
}
