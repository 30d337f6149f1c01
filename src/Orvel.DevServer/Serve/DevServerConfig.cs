using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.DevServer.Serve;

/// <summary>The dev server's configuration: ports (0 picks a free one), the built content folder and the entrance answer.</summary>
/// <remarks>Every service binds to 127.0.0.1 only; no setting changes that.</remarks>
internal sealed record DevServerConfig
{
    public const int DEFAULT_CONTENT_PORT = 5800;
    public const int DEFAULT_ENTRANCE_PORT = 5801;
    public const int DEFAULT_REPORT_PORT = 5802;

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The output of "content build", served as static files.</summary>
    [JsonPropertyName("contentFolder")]
    public string ContentFolder { get; init; } = "out/content";

    [JsonPropertyName("contentPort")]
    public int ContentPort { get; init; } = DEFAULT_CONTENT_PORT;

    [JsonPropertyName("entrancePort")]
    public int EntrancePort { get; init; } = DEFAULT_ENTRANCE_PORT;

    [JsonPropertyName("reportPort")]
    public int ReportPort { get; init; } = DEFAULT_REPORT_PORT;

    /// <summary>The file report events are appended to, one JSON line each.</summary>
    [JsonPropertyName("reportFile")]
    public string ReportFile { get; init; } = "reports.jsonl";

    /// <summary>The demo game server's port; null takes the entrance's <see cref="EntranceSettings.Port"/>.</summary>
    [JsonPropertyName("gamePort")]
    public int? GamePort { get; init; }

    /// <summary>Fixes every demo battle's random numbers, so the same actions always give the same results.</summary>
    [JsonPropertyName("gameSeed")]
    public int? GameSeed { get; init; }

    [JsonPropertyName("entrance")]
    public EntranceSettings Entrance { get; init; } = new();

    /// <exception cref="FormatException">The file is not a configuration.</exception>
    public static DevServerConfig Read(string file)
    {
        try
        {
            var config = JsonSerializer.Deserialize<DevServerConfig>(File.ReadAllText(file), Options) ?? throw new FormatException($"{file} is empty");
            return config with { Entrance = config.Entrance ?? new EntranceSettings() };
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>The configuration with the command line's options applied: --config FILE first, then the others.</summary>
    /// <exception cref="FormatException">An option is unknown or its value is not usable.</exception>
    public static DevServerConfig FromArguments(string[] args)
    {
        var config = new DevServerConfig();
        var index = Array.IndexOf(args, "--config");
        if (index >= 0)
        {
            config = Read(Value(args, index));
        }

        for (var i = 0; i < args.Length; i += 2)
        {
            var value = Value(args, i);
            config = args[i] switch
            {
                "--config" => config,
                "--content" => config with { ContentFolder = value },
                "--content-port" => config with { ContentPort = Port(value) },
                "--entrance-port" => config with { EntrancePort = Port(value) },
                "--report-port" => config with { ReportPort = Port(value) },
                "--report-file" => config with { ReportFile = value },
                "--game-port" => config with { GamePort = Port(value) },
                "--game-seed" => config with { GameSeed = Seed(value) },
                _ => throw new FormatException($"unknown option {args[i]}"),
            };
        }

        return config;
    }

    private static string Value(string[] args, int index) =>
        index + 1 < args.Length ? args[index + 1] : throw new FormatException($"{args[index]} needs a value");

    private static int Seed(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : throw new FormatException($"'{text}' is not a seed (a whole number)");

    private static int Port(string text) =>
        int.TryParse(text, out var port) && port is >= 0 and <= 65535 ? port : throw new FormatException($"'{text}' is not a port");
}
