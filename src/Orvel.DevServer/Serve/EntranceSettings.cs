using System.Text.Json.Serialization;

namespace Orvel.DevServer.Serve;

/// <summary>What the entrance service answers, and the oldest client version it accepts.</summary>
internal sealed record EntranceSettings
{
    /// <summary>The oldest "clientVersion" answered with isValidVersion true; null accepts every version.</summary>
    [JsonPropertyName("minimumClientVersion")]
    public string? MinimumClientVersion { get; init; } = "0.1.0";

    /// <summary>The game server the client connects to.</summary>
    [JsonPropertyName("host")]
    public string Host { get; init; } = "127.0.0.1";

    [JsonPropertyName("port")]
    public int Port { get; init; } = 5810;

    [JsonPropertyName("isMaintenance")]
    public bool IsMaintenance { get; init; }

    /// <summary>The content network's address; null names this server's own content network.</summary>
    [JsonPropertyName("cdnURL")]
    public string? CdnUrl { get; init; }

    /// <summary>Where a new client build is offered.</summary>
    [JsonPropertyName("packageURL")]
    public string? PackageUrl { get; init; } = "http://127.0.0.1:5800/package/";

    [JsonPropertyName("announcementURL")]
    public string? AnnouncementUrl { get; init; } = "http://127.0.0.1:5800/announcement.html";

    [JsonPropertyName("bannerURL")]
    public string? BannerUrl { get; init; } = "http://127.0.0.1:5800/banner.png";

    [JsonPropertyName("loginURL")]
    public string? LoginUrl { get; init; } = "http://127.0.0.1:5800/login";

    /// <summary>Whether the answer names a report address ("reportURL"): this server's report sink, or <see cref="ReportUrl"/>.</summary>
    [JsonPropertyName("announceReportURL")]
    public bool AnnounceReportUrl { get; init; } = true;

    [JsonPropertyName("reportURL")]
    public string? ReportUrl { get; init; }
}
