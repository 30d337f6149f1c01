using System.Globalization;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Http;

/// <summary>
/// The HTTP client as scripts see it: <c>HttpRequest</c>, <c>HttpGet</c>, <c>HttpPost</c>, <c>HttpDownloader</c>
/// and <c>RequestMethod</c>. A script makes a request (<c>HttpGet(url, callback)</c>), sends it, and hears the
/// outcome in its callback or by polling <c>Done</c>; bodies are strings (taken byte for byte by a PUT), or a table of fields for a form POST.
/// </summary>
internal static class HttpBindings
{
    public static readonly ScriptType RequestType = new ScriptTypeBuilder<HttpRequest>("HttpRequest")
        .Property("uri", static r => r.uri)
        .Property("method", static r => r.method)
        .Property("param", static r => r.param is string or byte[] ? r.param : null)
        .Property("typeOfParam", static r => r.typeOfParam?.Name)
        .Property("tryCount", static r => r.tryCount, static (r, v) => r.tryCount = v)
        .Property("retryInterval", static r => r.retryInterval, static (r, v) => r.retryInterval = v)
        .Property("timeout", static r => r.timeout, static (r, v) => r.timeout = v)
        .Property("callback", static r => r.callback, static (r, v) => r.callback = v)
        .Property("isDone", static r => r.isDone)
        .Property("Done", static r => r.Done)
        .Property("Success", static r => r.Success)
        .Property("Text", static r => r.Text)
        .Property("Data", static r => r.Data)
        .Property("Error", static r => r.Error)
        .Property("DownloadProgress", static r => r.DownloadProgress)
        .Property("FileName", static r => r.FileName)
        .Property("ResponseCode", static r => r.request?.ResponseCode ?? 0)
        .Method("Send", 1, static call => call.Self<HttpRequest>().Send())
        .Method("Dispose", 1, static call => call.Self<HttpRequest>().Dispose())
        .StaticProperty("TimeStamp", static () => HttpRequest.TimeStamp)
        .Static("New", 5, HostResults.One, static call =>
        {
            var method = call.Read<RequestMethod>(2);
            return call.Push(new HttpRequest(
                call.String(1), method, Callback(call, 3), Body(call, 4, asBytes: method == RequestMethod.PUT), call.IsMissing(5) ? 10 : call.Int(5)));
        })
        .Build();

    public static readonly ScriptType GetRequestType = new ScriptTypeBuilder<HttpGet>("HttpGet", RequestType)
        .Static("New", 4, HostResults.One, static call => call.Push(new HttpGet(
            call.String(1), Callback(call, 2), Body(call, 3), call.IsMissing(4) ? 10 : call.Int(4))))
        .Build();

    public static readonly ScriptType PostType = new ScriptTypeBuilder<HttpPost>("HttpPost", RequestType)
        .Static("New", 5, HostResults.One, static call => call.Push(new HttpPost(
            call.String(1), Callback(call, 2), Body(call, 3), call.IsMissing(4) ? 10 : call.Int(4), call.OptionalString(5) ?? "application/json")))
        .Build();

    public static readonly ScriptType DownloaderType = new ScriptTypeBuilder<HttpDownloader>("HttpDownloader", RequestType)
        .Property("downloadCallback", static d => d.downloadCallback, static (d, v) => d.downloadCallback = v)
        .Method("Download", 2, static call => call.Self<HttpDownloader>().Download(ScriptPaths.Resolve(call, 2)))
        .Method("DownloadOrLoadFromLocal", 2, static call => call.Self<HttpDownloader>().DownloadOrLoadFromLocal(ScriptPaths.Resolve(call, 2)))
        .Static("New", 3, HostResults.One, static call => call.Push(new HttpDownloader(
            call.String(1), Callback(call, 2), call.IsMissing(3) ? 60 : call.Int(3))))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("HttpRequest", RequestType);
        env.SetGlobalType("HttpGet", GetRequestType);
        env.SetGlobalType("HttpPost", PostType);
        env.SetGlobalType("HttpDownloader", DownloaderType);
        ScriptEnums.SetNames<RequestMethod>(env, "RequestMethod");
    }

    private static Action<HttpRequest>? Callback(ScriptCall call, int position) => call.IsMissing(position) ? null : call.Read<Action<HttpRequest>>(position);

    /// <summary>
    /// A body: a string as it is, a table of fields as a form. A PUT sends bytes, so its string is taken byte for
    /// byte: a Lua string may hold any bytes (a file, a blob), which reading it as text would change.
    /// </summary>
    private static object? Body(ScriptCall call, int position, bool asBytes = false)
    {
        if (call.IsMissing(position))
        {
            return null;
        }

        if (call.State.Type(position) != KeraLua.LuaType.Table)
        {
            return asBytes ? call.Read<byte[]>(position) : call.String(position);
        }

        return ScriptTables.ReadFields(call, position)
            .Select(static f => new KeyValuePair<string, string>(f.Key, Convert.ToString(f.Value, CultureInfo.InvariantCulture) ?? ""))
            .ToList();
    }
}
