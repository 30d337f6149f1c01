using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvel.Client.Startup;

/// <summary>What the entrance service answered, for the host and the scripts (every field is readable and writable by scripts).</summary>
/// <remarks>The host reads only <see cref="isValidVersion"/>, <see cref="packageURL"/> and <see cref="CDNURL"/>.</remarks>
public static class LoginData
{
    public static string? rawContent;
    public static string? host;
    public static int port;
    public static string? announcementURL;
    public static string? bannerURL;
    public static string? CDNURL;
    public static string? packageURL;
    public static string? loginURL;
    public static bool isMaintenance;
    public static bool isValidVersion;

    /// <summary>The target of the latest <see cref="LoginFSM.TransitionTo"/>, written when it returns.</summary>
    public static StartupStateType startupStateType;

    /// <summary>Fills the record from an entrance answer; tolerant: a missing or mistyped key gives absent, 0 or false.</summary>
    public static void Fill(string text, JsonObject answer)
    {
        rawContent = text;
        host = String(answer, "host");
        port = Int(answer["port"]);
        announcementURL = String(answer, "announcementURL");
        bannerURL = String(answer, "bannerURL");
        CDNURL = String(answer, "cdnURL");
        packageURL = String(answer, "packageURL");
        loginURL = String(answer, "loginURL");
        isMaintenance = Bool(answer["isMaintenance"]);
        isValidVersion = Bool(answer["isValidVersion"]);
    }

    /// <summary>Forgets the answer (a test or a fresh process starts from nothing).</summary>
    public static void Clear()
    {
        rawContent = host = announcementURL = bannerURL = CDNURL = packageURL = loginURL = null;
        port = 0;
        isMaintenance = isValidVersion = false;
        startupStateType = default;
    }

    internal static string? String(JsonObject answer, string key) =>
        answer[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static int Int(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return 0;
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.Number when value.TryGetValue<double>(out var number) => ToInt(number),
            JsonValueKind.String when double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => ToInt(parsed),
            _ => 0,
        };
    }

    private static int ToInt(double number) =>
        double.IsFinite(number) && number is >= int.MinValue and <= int.MaxValue ? (int)Math.Round(number, MidpointRounding.ToEven) : 0;

    private static bool Bool(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return false;
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => value.TryGetValue<double>(out var number) && number != 0,
            JsonValueKind.String => bool.TryParse(value.GetValue<string>(), out var flag) && flag,
            _ => false,
        };
    }
}
