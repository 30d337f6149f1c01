namespace Orvel.DevServer.Debug;

/// <summary>The debug server's set-up: its two ports (0 picks a free one) and its two folders.</summary>
/// <remarks>Both services bind to 127.0.0.1 only; no setting changes that.</remarks>
internal sealed record DebugServerConfig
{
    public const int DEFAULT_TCP_PORT = 6432;
    public const int DEFAULT_HTTP_PORT = 8082;

    /// <summary>The port clients connect their console to.</summary>
    public int TcpPort { get; init; } = DEFAULT_TCP_PORT;

    /// <summary>The port of "/upload" and "/downloads/…".</summary>
    public int HttpPort { get; init; } = DEFAULT_HTTP_PORT;

    /// <summary>What "push" sends: names are relative to this folder (the demo game's Lua scripts by default).</summary>
    public string FilesFolder { get; init; } = "content/Assets/Dev/Lua";

    /// <summary>Where pulled files and the scripts' records land.</summary>
    public string UploadsFolder { get; init; } = "debug-uploads";

    /// <exception cref="FormatException">An option is unknown or its value is not usable.</exception>
    public static DebugServerConfig FromArguments(string[] args)
    {
        var config = new DebugServerConfig();
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new FormatException($"{args[i]} needs a value");
            config = args[i] switch
            {
                "--tcp-port" => config with { TcpPort = Port(value) },
                "--http-port" => config with { HttpPort = Port(value) },
                "--files" => config with { FilesFolder = value },
                "--uploads" => config with { UploadsFolder = value },
                _ => throw new FormatException($"unknown option {args[i]}"),
            };
        }

        return config;
    }

    private static int Port(string text) =>
        int.TryParse(text, out var port) && port is >= 0 and <= 65535 ? port : throw new FormatException($"'{text}' is not a port");
}
