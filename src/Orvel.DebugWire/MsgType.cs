namespace RemoteCtrl;

/// <summary>The type field of a debug-console frame; each frame carries one UTF-8 JSON record.</summary>
public enum MsgType
{
    /// <summary>The client registers (<see cref="stRegistReq"/>); the server answers with <see cref="stRegistRsp"/>.</summary>
    Regist = 0,

    Pinfo = 1,

    /// <summary>One streamed log line from the client (<see cref="stLog"/>).</summary>
    Log = 2,

    DebugSwitch = 3,

    LogSwitch = 4,

    /// <summary>The server asks the client to upload files (<see cref="stUpload"/>).</summary>
    Upload = 5,

    /// <summary>The server asks the client to download files (<see cref="stDownload"/>).</summary>
    Download = 6,

    ClearDownload = 7,

    ShowDownloads = 8,

    StackSwitch = 9,

    BattleRecord = 10,

    BattleRecordError = 11,

    Profile = 12,

    UabTrack = 13,

    CmdUploadUabTrack = 14,

    /// <summary>The server sends Lua source to run (<see cref="stRunScript"/>).</summary>
    CmdRunScript = 15,

    BattleLog = 16,

    BattleRecord1501 = 17,
}
