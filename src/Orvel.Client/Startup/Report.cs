using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Client.Context;
using Orvel.Client.Http;

namespace Orvel.Client.Startup;

/// <summary>Sends named events to the report service: one GET per event, parameters in the query string, nothing read back.</summary>
/// <remarks>Main thread only. Scripts call every operation; each reports for the live client run.</remarks>
public static class Report
{
    public const int TIMEOUT = 10;

    private const string RESERVED = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    /// <summary>The live client run's report address (<see cref="ClientContext.ReportUrl"/>): from the settings, replaced by the entrance answer's "reportURL".</summary>
    public static string? ReportURL
    {
        get => ClientContext.TryCurrent?.ReportUrl;
        set => ClientContext.Current.ReportUrl = value;
    }

    public static void StartGame()
    {
        var device = ClientContext.TryCurrent?.Engine.Device;
        Track("start_game", new Dictionary<string, object?>
        {
            ["success"] = true,
            ["device_model"] = device?.DeviceModel,
            ["device_name"] = device?.DeviceName,
            ["device_type"] = device?.Kind,
        });
    }

    public static void PullEntranceInfo(bool success, string? error = "") => Outcome("pull_entrance_info", success, error);

    public static void CheckAssetVersion(bool success, string? error = "") => Outcome("check_asset_version", success, error);

    /// <param name="downloadSize">The size text, such as "1.5 KB".</param>
    public static void DownloadAsset(bool success, string downloadSize, string? error = "") =>
        Track("download_asset", new Dictionary<string, object?> { ["success"] = success, ["download_size"] = downloadSize, ["error"] = error ?? "" });

    public static void InitLua(bool success, string? error = "") => Outcome("init_lua", success, error);

    public static void SDKLogin(bool success, bool isAuto, string? error = "") =>
        Track("sdk_login", new Dictionary<string, object?> { ["success"] = success, ["is_auto"] = isAuto, ["error"] = error ?? "" });

    public static void RealNameAuth(bool success, string? error = "") => Outcome("real_name_auth", success, error);

    public static void EnterGame() => Track("enter_game", new Dictionary<string, object?> { ["success"] = true });

    /// <summary>Reports an event with the members of a JSON object; text that is not a JSON object is logged and dropped.</summary>
    public static void Track(string eventName, string jsonParam)
    {
        JsonObject? members;
        try
        {
            members = JsonNode.Parse(jsonParam) as JsonObject;
        }
        catch (JsonException)
        {
            members = null;
        }

        if (members is null)
        {
            ClientContext.CurrentLog.Warning($"report {eventName} not sent: its parameters are not a JSON object");
            return;
        }

        var parameters = new Dictionary<string, object?>();
        foreach (var (key, value) in members)
        {
            parameters[key] = value?.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => value?.ToJsonString(),
            };
        }

        Track(eventName, parameters);
    }

    /// <summary>Reports an event with these parameters; "event" is added to the map.</summary>
    /// <exception cref="ArgumentException">The map already holds "event".</exception>
    public static void Track(string eventName, Dictionary<string, object?> parameters)
    {
        parameters.Add("event", eventName);
        if (string.IsNullOrEmpty(ReportURL))
        {
            ClientContext.CurrentLog.Warning($"report {eventName} not sent: there is no report address");
            return;
        }

        new HttpGet(Address(ReportURL, parameters, GetTime()), null, null, TIMEOUT).Send();
    }

    /// <summary>Milliseconds since the application started, from the clock's seconds rounded to three decimals.</summary>
    public static int GetTime()
    {
        var seconds = ClientContext.TryCurrent?.Engine.Time.RealTimeSinceStart ?? 0;
        return (int)Math.Round(Math.Round(seconds, 3, MidpointRounding.ToEven) * 1000, MidpointRounding.ToEven);
    }

    /// <summary>The request address: base + "?" + "k=v&amp;" per parameter + "time=" + t.</summary>
    internal static string Address(string? baseUrl, IEnumerable<KeyValuePair<string, object?>> parameters, int time)
    {
        var text = new StringBuilder(baseUrl).Append('?');
        foreach (var (key, value) in parameters)
        {
            text.Append(key).Append('=');
            Escape(text, ValueText(value));
            text.Append('&');
        }

        return text.Append("time=").Append(time.ToString(CultureInfo.InvariantCulture)).ToString();
    }

    internal static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void Escape(StringBuilder text, string value)
    {
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == (byte)' ')
            {
                text.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || RESERVED.Contains((char)b, StringComparison.Ordinal))
            {
                text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append((char)b);
            }
        }
    }

    private static void Outcome(string eventName, bool success, string? error) =>
        Track(eventName, new Dictionary<string, object?> { ["success"] = success, ["error"] = error ?? "" });
}
