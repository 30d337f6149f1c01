using Orvel.Client.Net;

namespace Orvel.Client.Lua;

public static partial class L2U
{
    /// <summary>Connects the game-server connection; the outcome arrives through its connection events.</summary>
    /// <param name="callback">Not called: scripts listen to the connection events instead.</param>
    public static void ConnectToHost(string ip, int port, Action? callback) => NetworkSystem.Instance().ConnectServer(ip, port);

    /// <summary>Frames and sends the bytes when connected; drops them otherwise.</summary>
    public static void SendMsg(byte[] msg) => NetworkSystem.Instance().SendData(msg);
}
