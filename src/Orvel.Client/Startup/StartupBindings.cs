/*
 * Exposes the startup flow to Lua as global types whose entries unpack script arguments and
 * forward to the C# classes. The type descriptions are built once, in static fields, from lambdas
 * that capture nothing, so one set serves whichever environment Register is given, and state
 * belonging to a client run is looked up when an entry is called. Most entries forward directly;
 * the private helpers handle event parameters, video names and format values, where script input
 * needs converting or refusing first.
 */
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Client.Plumbing;

namespace Orvel.Client.Startup;

/// <summary>
/// The startup flow's classes scripts reach: <c>Report</c>, <c>LoginData</c>, <c>StartupStateType</c>,
/// <c>SDKInterface</c>, <c>LoginI18N</c>, <c>MessageBox</c>, <c>StartupUI</c>. <c>Report.Track</c> takes its
/// parameters as a table of fields or as JSON text; <c>StartupUI.PlayVideo</c> plays only files of the built-in folder.
/// </summary>
internal static class StartupBindings
{
    private const string EVENT_KEY = "event";

    /// <summary>
    /// C# does not accept a static class as a type argument, so object stands in for Report here.
    /// Argument positions count from 1. An error text read as null replaces the C# default of "",
    /// and Report turns it back into "" before sending.
    /// </summary>
    public static readonly ScriptType ReportType = new ScriptTypeBuilder<object>("Report")
        .StaticProperty("ReportURL", static () => Report.ReportURL, static url => Report.ReportURL = url)
        .Static("StartGame", 0, static _ => Report.StartGame())
        .Static("PullEntranceInfo", 2, static call => Report.PullEntranceInfo(call.Bool(1), call.OptionalString(2)))
        .Static("CheckAssetVersion", 2, static call => Report.CheckAssetVersion(call.Bool(1), call.OptionalString(2)))
        .Static("DownloadAsset", 3, static call => Report.DownloadAsset(call.Bool(1), call.String(2), call.OptionalString(3)))
        .Static("InitLua", 2, static call => Report.InitLua(call.Bool(1), call.OptionalString(2)))
        .Static("SDKLogin", 3, static call => Report.SDKLogin(call.Bool(1), call.Bool(2), call.OptionalString(3)))
        .Static("RealNameAuth", 2, static call => Report.RealNameAuth(call.Bool(1), call.OptionalString(2)))
        .Static("EnterGame", 0, static _ => Report.EnterGame())
        .Static("Track", 2, static call => Track(call))
        .Static("GetTime", 0, HostResults.One, static call => call.Push(Report.GetTime()))
        .Build();

    /// <summary>
    /// startupStateType crosses as an int because scripts see the enum as the numbers that Register
    /// sets under StartupStateType; the two must stay in step.
    /// </summary>
    public static readonly ScriptType LoginDataType = new ScriptTypeBuilder<object>("LoginData")
        .StaticProperty("rawContent", static () => LoginData.rawContent, static v => LoginData.rawContent = v)
        .StaticProperty("host", static () => LoginData.host, static v => LoginData.host = v)
        .StaticProperty("port", static () => LoginData.port, static v => LoginData.port = v)
        .StaticProperty("announcementURL", static () => LoginData.announcementURL, static v => LoginData.announcementURL = v)
        .StaticProperty("bannerURL", static () => LoginData.bannerURL, static v => LoginData.bannerURL = v)
        .StaticProperty("CDNURL", static () => LoginData.CDNURL, static v => LoginData.CDNURL = v)
        .StaticProperty("packageURL", static () => LoginData.packageURL, static v => LoginData.packageURL = v)
        .StaticProperty("loginURL", static () => LoginData.loginURL, static v => LoginData.loginURL = v)
        .StaticProperty("isMaintenance", static () => LoginData.isMaintenance, static v => LoginData.isMaintenance = v)
        .StaticProperty("isValidVersion", static () => LoginData.isValidVersion, static v => LoginData.isValidVersion = v)
        .StaticProperty("startupStateType", static () => (int)LoginData.startupStateType, static v => LoginData.startupStateType = (StartupStateType)v)
        .Build();

    /// <summary>
    /// Login returns once the scripts' doLogin has been called, not once the player is logged in;
    /// the outcome arrives later in logined. LoginSDKState polls that flag each frame, so a script
    /// that sets it to true during that state also moves the flow on to ReadyToEnter.
    /// </summary>
    public static readonly ScriptType SDKInterfaceType = new ScriptTypeBuilder<object>("SDKInterface")
        .StaticProperty("logined", static () => SDKInterface.logined, static v => SDKInterface.logined = v)
        .Static("Init", 0, static _ => SDKInterface.Init())
        .Static("Login", 0, static _ => SDKInterface.Login())
        .Build();

    /// <summary>
    /// GetTextFormat gives -1 where the others give an argument count, since the number of values
    /// depends on the text; FormatValues goes by call.Count instead.
    /// </summary>
    public static readonly ScriptType LoginI18NType = new ScriptTypeBuilder<object>("LoginI18N")
        .Static("GetText", 1, HostResults.One, static call => call.Push(LoginI18N.GetText(call.String(1))))
        .Static("GetTextFormat", -1, HostResults.One, static call => call.Push(LoginI18N.GetTextFormat(call.String(1), FormatValues(call))))
        .Build();

    /// <summary>
    /// Instance methods receive the box as argument 1, so SetContent reads its text from 2, while
    /// the static Show starts at 1. Show is handed all five arguments, so the C# defaults never
    /// apply and "Ok" and "Cancel" are repeated here. A missing callback becomes null, which leaves
    /// a reused box with just the callback it still holds.
    /// </summary>
    public static readonly ScriptType MessageBoxType = new ScriptTypeBuilder<MessageBox>("MessageBox")
        .Property("ok", static b => b.ok)
        .Property("Visible", static b => b.Visible)
        .Property("completed", static b => b.completed, static (b, v) => b.completed = v)
        .Method("SetContent", 2, static call => call.Self<MessageBox>().SetContent(call.OptionalString(2)))
        .Static("Show", 5, HostResults.One, static call => call.Push(MessageBox.Show(
            call.OptionalString(1),
            call.OptionalString(2),
            call.IsMissing(3) ? null : call.Read<Action<bool>>(3),
            call.IsMissing(4) ? "Ok" : call.OptionalString(4),
            call.IsMissing(5) ? "Cancel" : call.OptionalString(5))))
        .Static("CloseAll", 0, static _ => MessageBox.CloseAll())
        .Static("Dispose", 0, static _ => MessageBox.Dispose())
        .Build();

    /// <summary>
    /// BuiltinFile runs while the arguments are evaluated, so a refused name raises its error
    /// before PlayVideo is entered.
    /// </summary>
    public static readonly ScriptType StartupUIType = new ScriptTypeBuilder<object>("StartupUI")
        .Static("SetMessage", 1, static call => StartupUI.SetMessage(call.OptionalString(1)))
        .Static("SetProgress", 2, static call => StartupUI.SetProgress(call.Float(1), call.Float(2)))
        .Static("SetProgressVisible", 1, static call => StartupUI.SetProgressVisible(call.Bool(1)))
        .Static("SetStateContainerVisible", 1, static call => StartupUI.SetStateContainerVisible(call.Bool(1)))
        .Static("PlayVideo", 2, static call => StartupUI.PlayVideo(BuiltinFile(call, 1), call.Bool(2)))
        .Build();

    /// <summary>
    /// Sets the globals in the given environment only, so an environment created after a Lua
    /// restart needs its own call.
    /// </summary>
    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("Report", ReportType);
        env.SetGlobalType("LoginData", LoginDataType);
        env.SetGlobalType("SDKInterface", SDKInterfaceType);
        env.SetGlobalType("LoginI18N", LoginI18NType);
        env.SetGlobalType("MessageBox", MessageBoxType);
        env.SetGlobalType("StartupUI", StartupUIType);
        ScriptEnums.SetNumbers<StartupStateType>(env, "StartupStateType");
    }

    /// <summary>A table of fields is reported as it is; a string is read as a JSON object.</summary>
    private static void Track(ScriptCall call)
    {
        var eventName = call.String(1);
        if (call.State.Type(2) == KeraLua.LuaType.Table)
        {
            // A fresh map for each call, because Report.Track adds the event's name to the map it
            // is given.
            var parameters = new Dictionary<string, object?>();
            foreach (var (key, value) in ScriptTables.ReadFields(call, 2))
            {
                parameters[key] = value;
            }

            // Checked before the call because Report.Track adds this same key with Dictionary.Add,
            // which would throw a plain ArgumentException that doesn't tell the script which
            // argument was wrong.
            if (parameters.ContainsKey(EVENT_KEY))
            {
                throw EventField();
            }

            Report.Track(eventName, parameters);
            return;
        }

        var json = call.String(2);
        try
        {
            // Text that isn't a JSON object raises nothing here: Report logs a warning and drops
            // the event. With {"event":"x"} the parsed map already holds the key, Add throws, and
            // the filter below turns that into the script's argument error. An ArgumentException
            // for text without the quoted key passes through unchanged.
            Report.Track(eventName, json);
        }
        catch (ArgumentException) when (json.Contains($"\"{EVENT_KEY}\"", StringComparison.Ordinal))
        {
            throw EventField();
        }
    }

    /// <summary>
    /// Returned rather than thrown, so both paths of Track share one message and the compiler sees
    /// the throw at each caller. The 2 is the position of the parameters argument.
    /// </summary>
    private static ScriptArgumentException EventField() =>
        new(2, $"the fields must not hold '{EVENT_KEY}': the event's name is the first argument");

    /// <summary>
    /// A video a script named, as the path under the built-in files folder that <see cref="StartupUI.PlayVideo"/>
    /// joins it with. Scripts are downloaded content, so a name that would leave that folder is refused.
    /// </summary>
    private static string BuiltinFile(ScriptCall call, int position)
    {
        // The resolved path serves only as the test; the name goes back as the script wrote it,
        // since PlayVideo does the joining itself.
        var name = call.String(position);
        return SafePath.Resolve(ClientContext.Current.Engine.Paths.Builtin, name) is not null
            ? name
            : throw new ScriptArgumentException(position, $"'{name}' is outside the built-in files folder");
    }

    /// <summary>The values after the key, one argument each, or the elements of one table argument.</summary>
    private static object?[] FormatValues(ScriptCall call)
    {
        // Only a table that is the sole value is spread into elements; a table next to other
        // values is handled by the loop below.
        if (call.Count == 2 && call.State.Type(2) == KeraLua.LuaType.Table)
        {
            return call.Read<object?[]>(2);
        }

        // Argument 1 is the key, so three arguments give two values, read from positions 2 and 3.
        // Max keeps the length at 0 when the count is 0.
        var values = new object?[Math.Max(0, call.Count - 1)];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = call.Read<object?>(i + 2);
            // A value read as a Lua reference has no use beyond this call, so it is released at
            // once, and the word "table" takes its place in the formatted text.
            if (values[i] is LuaRef reference)
            {
                reference.Dispose();
                values[i] = "table";
            }
        }

        return values;
    }
}
