using System.Collections;
using System.Net;
using Orvel.Engine.Tasks;

namespace RemoteCtrl;

public sealed partial class RemoteCtrl
{
    /// <summary>Seconds between connect attempts while the server cannot be reached.</summary>
    public const float RETRY_SECONDS = 1f;

    /// <summary>Seconds between checks of a live connection.</summary>
    public const float CHECK_SECONDS = 3f;

    private const string INVALID = "INVALID";

    /// <summary>Set by the connect callback on an I/O thread when an attempt has ended.</summary>
    private volatile bool _recvconn;

    /// <summary>The connection to the debug server is up.</summary>
    public bool netConnected => trans is { Connected: true };

    /// <summary>A connect attempt is under way.</summary>
    internal bool waitconn { get; private set; }

    /// <summary>The attempt under way has ended, successfully or not.</summary>
    internal bool recvconn => _recvconn;

    /// <summary>Keeps the connection up: retries about once a second, checks a live one every three seconds and
    /// registers after every successful connect.</summary>
    /// <remarks>Waits are in real time, so a paused game (time scale 0) stays attached.</remarks>
    private IEnumerator connectionRoutine()
    {
        while (true)
        {
            if (waitconn)
            {
                if (!_recvconn)
                {
                    yield return null;
                    continue;
                }

                waitconn = false;
                if (netConnected)
                {
                    sendRegist();
                    continue;
                }

                yield return new WaitRealSeconds(RETRY_SECONDS);
                continue;
            }

            if (netConnected)
            {
                yield return new WaitRealSeconds(CHECK_SECONDS);
                continue;
            }

            if (!startAttempt())
            {
                yield break;
            }
        }
    }

    /// <returns>False when the server address cannot be used; the routine then ends for the rest of the run.</returns>
    private bool startAttempt()
    {
        IPEndPoint endPoint;
        try
        {
            endPoint = new IPEndPoint(IPAddress.Parse(_serverIp), _serverTcpPort);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            engine.Log.Error($"RemoteCtrl cannot connect to \"{_serverIp}\" port {_serverTcpPort}: {e.Message}");
            return false;
        }

        waitconn = true;
        _recvconn = false;
        trans!.Connect(endPoint, () => _recvconn = true);
        return true;
    }

    private void sendRegist()
    {
        var request = new stRegistReq
        {
            guid = engine.Preferences.GetString(REMOTE_GUID_KEY, ""),
            device = deviceText(),
            isproduct = false,
        };
        NetSend((int)MsgType.Regist, RemoteJson.Write(request));
    }

    /// <summary>What the developer sees this client as: the device's model, or on a machine that reports only its
    /// kind as its model (a desktop), the machine's name.</summary>
    private string deviceText()
    {
        var device = engine.Device;
        var model = device.DeviceModel;
        return string.IsNullOrWhiteSpace(model) || model == device.Kind.ToString() ? device.DeviceName : model;
    }

    private void onRegist(stRegistRsp response)
    {
        engine.Preferences.SetString(REMOTE_GUID_KEY, response.guid ?? INVALID);
        Logid = response.logid ?? INVALID;
        engine.Log.Info("logid: " + Logid);
        setLogSwitch(response);
        setStackSwitch(response);
        setBattleLogSwitch(response);
        setDebugSwitch(response);
    }
}
