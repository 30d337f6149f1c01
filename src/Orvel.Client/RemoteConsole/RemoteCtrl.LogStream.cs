using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvel.Engine.Core;

namespace RemoteCtrl;

public sealed partial class RemoteCtrl
{
    /// <summary>True while a line is being streamed: what that sending logs is not streamed again.</summary>
    private bool _streaming;

    /// <summary>Stream the engine's log to the server.</summary>
    public bool engineLogSwitch { get; set; }

    /// <summary>The scripts' own log switch; the console keeps it for them.</summary>
    public bool luaLogSwitch { get; set; }

    /// <summary>Append the call stack to each streamed line.</summary>
    public bool stackSwitch { get; set; }

    /// <summary>The scripts' battle log switch; the console keeps it for them.</summary>
    public bool battleLogSwitch { get; set; }

    /// <summary>The one log record reused for every streamed line.</summary>
    internal stLog jdlog { get; private set; } = new();

    /// <summary>The device reaches the network through a local-area network rather than a carrier.</summary>
    public bool isLocalNet => engine.Device.Network == NetworkReach.LocalArea;

    /// <summary>Sends a JSON text with a message type, if connected; otherwise does nothing.</summary>
    public void NetSend(int msgType, string json)
    {
        if (!netConnected)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(json ?? "");
        if (msgType == (int)MsgType.UabTrack)
        {
            engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "RemoteCtrl. NetSend uab track, datalen: {0}", bytes.Length));
        }

        trans!.Send(msgType, bytes);
    }

    private void startLog()
    {
        engineLogSwitch = false;
        luaLogSwitch = false;
        stackSwitch = false;
        jdlog = new stLog();
        engine.Log.MessageLogged += logCallback;
    }

    /// <summary>Streams one line of the engine's log, numbered by the frame it was logged in.</summary>
    /// <remarks>The log raises this on the thread that logged; only lines of the main thread are streamed, since
    /// the connection and the switches belong to it.</remarks>
    private void logCallback(LogEntry entry)
    {
        var current = _engine;
        if (current is null || _streaming || !current.MainThread.IsMainThread)
        {
            return;
        }

        if (!engineLogSwitch || !isLocalNet || !netConnected)
        {
            return;
        }

        _streaming = true;
        try
        {
            var text = current.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ".   " + entry.Text;
            if (stackSwitch)
            {
                text += "\n" + callerStack();
            }

            jdlog.content = text;
            NetSend((int)MsgType.Log, RemoteJson.Write(jdlog));
        }
        finally
        {
            _streaming = false;
        }
    }

    /// <summary>The call stack from the code that logged: this hook and the log's own frames are left out.</summary>
    private static string callerStack()
    {
        var frames = new StackTrace(true).GetFrames();
        var first = 0;
        while (first < frames.Length && frames[first].GetMethod()?.DeclaringType is { } type && (type == typeof(RemoteCtrl) || type == typeof(Log)))
        {
            first++;
        }

        return new StackTrace(frames[first..]).ToString().TrimEnd();
    }
}
