/*
 * Keeps the entrance service's answer where both host and scripts can reach it. The static
 * properties hold nothing themselves: each goes through Data to a Record in the current client
 * context, so they need a current run. Fill converts a parsed JSON object field by field through
 * the lenient String, Int and Bool helpers, and Clear resets the same Record in place. A new field
 * needs a place in the Record, a property, a line in Fill and a line in the Record's Clear.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Client.Context;

namespace Orvel.Client.Startup;

/// <summary>What the entrance service answered, for the host and the scripts (every field is readable and writable by scripts).</summary>
/// <remarks>
/// The host reads only <see cref="isValidVersion"/>, <see cref="packageURL"/> and <see cref="CDNURL"/>. The record is
/// the live client run's.
/// </remarks>
public static class LoginData
{
    public static string? rawContent
    {
        get => Data.rawContent;
        set => Data.rawContent = value;
    }

    public static string? host
    {
        get => Data.host;
        set => Data.host = value;
    }

    public static int port
    {
        get => Data.port;
        set => Data.port = value;
    }

    public static string? announcementURL
    {
        get => Data.announcementURL;
        set => Data.announcementURL = value;
    }

    public static string? bannerURL
    {
        get => Data.bannerURL;
        set => Data.bannerURL = value;
    }

    public static string? CDNURL
    {
        get => Data.CDNURL;
        set => Data.CDNURL = value;
    }

    public static string? packageURL
    {
        get => Data.packageURL;
        set => Data.packageURL = value;
    }

    public static string? loginURL
    {
        get => Data.loginURL;
        set => Data.loginURL = value;
    }

    public static bool isMaintenance
    {
        get => Data.isMaintenance;
        set => Data.isMaintenance = value;
    }

    public static bool isValidVersion
    {
        get => Data.isValidVersion;
        set => Data.isValidVersion = value;
    }

    /// <summary>The target of the latest <see cref="LoginFSM.TransitionTo"/>, written when it returns.</summary>
    public static StartupStateType startupStateType
    {
        get => Data.startupStateType;
        set => Data.startupStateType = value;
    }

    /// <summary>Fills the record from an entrance answer; tolerant: a missing or mistyped key gives absent, 0 or false.</summary>
    public static void Fill(string text, JsonObject answer)
    {
        // Every answer field is assigned, so a key missing from a second answer wipes the value
        // left by the first. Only startupStateType is left alone, as it does not come from the
        // answer.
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

    /// <summary>Forgets the answer.</summary>
    public static void Clear()
    {
        ClientContext.Current.State<Record>().Clear();
    }

    /// <summary>
    /// A number or boolean is not turned into text: a host given as 5 yields null, just like a
    /// missing key.
    /// </summary>
    internal static string? String(JsonObject answer, string key) =>
        answer[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    private static int Int(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return 0;
        }

        // Accepts a port as a number or as text, so 8080 and "8080" both give 8080. The invariant
        // culture keeps the device's language from changing how text is read, and thousands
        // separators are not allowed, so "8,080" gives 0.
        return value.GetValueKind() switch
        {
            JsonValueKind.Number when value.TryGetValue<double>(out var number) => ToInt(number),
            JsonValueKind.String when double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => ToInt(parsed),
            _ => 0,
        };
    }

    /// <summary>
    /// The range is tested before the cast, so a number too large for an int gives 0 and not a
    /// wrapped value: 3000000000 becomes 0. Halves go to the even neighbour, so 2.5 gives 2 and 3.5
    /// gives 4.
    /// </summary>
    private static int ToInt(double number) =>
        double.IsFinite(number) && number is >= int.MinValue and <= int.MaxValue ? (int)Math.Round(number, MidpointRounding.ToEven) : 0;

    private static bool Bool(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return false;
        }

        // Numbers and text follow different rules: the number 1 is true, but the text "1" is false
        // because only "true", in any letter case, is accepted as text.
        return value.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => value.TryGetValue<double>(out var number) && number != 0,
            JsonValueKind.String => bool.TryParse(value.GetValue<string>(), out var flag) && flag,
            _ => false,
        };
    }

    /// <summary>
    /// Looked up on each access and not cached, so after a change of run the properties work on the
    /// new run's record.
    /// </summary>
    private static Record Data => ClientContext.Current.State<Record>();

    /// <summary>The run's copy of the answer.</summary>
    private sealed class Record
    {
        public string? rawContent;
        public string? host;
        public int port;
        public string? announcementURL;
        public string? bannerURL;
        public string? CDNURL;
        public string? packageURL;
        public string? loginURL;
        public bool isMaintenance;
        public bool isValidVersion;
        public StartupStateType startupStateType;

        /// <summary>
        /// Besides the answer this also resets startupStateType to the enum's zero value, which
        /// Fill never does.
        /// </summary>
        public void Clear()
        {
            rawContent = host = announcementURL = bannerURL = CDNURL = packageURL = loginURL = null;
            port = 0;
            isMaintenance = isValidVersion = false;
            startupStateType = default;
        }
    }
}
