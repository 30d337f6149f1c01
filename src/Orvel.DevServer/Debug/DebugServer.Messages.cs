using System.Globalization;
using System.Text.Json;
using Net;
using RemoteCtrl;

namespace Orvel.DevServer.Debug;

internal sealed partial class DebugServer
{
    /// <summary>What a client's registration may carry when it has no identity yet.</summary>
    private const string NO_GUID = "INVALID";

    /// <summary>Acts on one message of a client; a record that is not valid JSON is reported and dropped.</summary>
    private void Handle(DebugSession session, Message message)
    {
        var msgType = (MsgType)message.msgType;
        try
        {
            switch (msgType)
            {
                case MsgType.Regist:
                    Register(session, RemoteJson.Read<stRegistReq>(message.msg));
                    break;
                case MsgType.Log:
                    Say($"{Label(session)} {RemoteJson.Read<stLog>(message.msg).content}");
                    break;
                case MsgType.BattleRecord or MsgType.BattleRecordError or MsgType.Profile or MsgType.UabTrack
                    or MsgType.BattleLog or MsgType.BattleRecord1501:
                    SaveRecord(session, msgType, message.msg ?? []);
                    break;
                default:
                    Say($"{Label(session)} sent a {msgType} message; the server does not act on it");
                    break;
            }
        }
        catch (JsonException e)
        {
            Say($"{Label(session)} sent a {msgType} message that is not valid JSON for its record, dropped: {e.Message}");
        }
    }

    /// <summary>Registers a client: a client without an identity gets a new guid, one with an identity keeps it
    /// (and its number and switches); every registration gets a new log id.</summary>
    private void Register(DebugSession session, stRegistReq request)
    {
        var guid = string.IsNullOrEmpty(request.guid) || request.guid == NO_GUID ? Guid.NewGuid().ToString("D") : request.guid;
        DebugClient client;
        DebugSession? replaced;
        lock (_lock)
        {
            client = _clients.Find(c => c.Guid == guid) ?? AddClient(guid);
            replaced = client.Session == session ? null : client.Session;
            client.Session = session;
            client.Device = request.device ?? "";
            client.Registrations++;
            client.Logid = string.Create(CultureInfo.InvariantCulture, $"{client.Id}-{DateTime.Now:yyyyMMdd-HHmmss}-{client.Registrations}");
            session.Client = client;
        }

        // A client that registers again on a new connection has left the old one behind.
        replaced?.Dispose();
        session.Send((int)MsgType.Regist, RemoteJson.Write(new stRegistRsp
        {
            guid = client.Guid,
            logid = client.Logid,
            debugSwitch = client.DebugSwitch,
            engineLogSwitch = client.EngineLogSwitch,
            luaLogSwitch = client.LuaLogSwitch,
            stackSwitch = client.StackSwitch,
            battleLogSwitch = client.BattleLogSwitch,
        }));
        Say($"client {client.Id} registered: device \"{TerminalText.Escape(client.Device)}\", guid {TerminalText.Escape(client.Guid)}, logid {client.Logid}, from {session.Remote}");
    }

    private DebugClient AddClient(string guid)
    {
        var client = new DebugClient(_clients.Count + 1, guid);
        _clients.Add(client);
        return client;
    }

    /// <summary>Keeps a record the scripts sent (battle records, profiles, …) as a file of the uploads folder.</summary>
    private void SaveRecord(DebugSession session, MsgType msgType, byte[] payload)
    {
        var folder = Path.Combine(UploadsFolder, "records");
        var name = string.Create(CultureInfo.InvariantCulture, $"{session.Client?.Logid ?? "unregistered"}-{msgType}-{Interlocked.Increment(ref _records)}.json");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name), payload);
            Say($"{Label(session)} sent a {msgType} record ({payload.Length} bytes): {Path.Combine(folder, name)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{Label(session)} sent a {msgType} record ({payload.Length} bytes) that could not be saved: {e.Message}");
        }
    }
}
