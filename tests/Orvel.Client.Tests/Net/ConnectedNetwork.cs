using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Orvel.Client.Net;

namespace Orvel.Client.Tests.Net;

/// <summary>A <see cref="NetworkSystem"/> connected to a loopback peer, pumped once per frame as the host does.</summary>
internal sealed class ConnectedNetwork
{
    public ConnectedNetwork(NetRig rig)
    {
        Rig = rig;
        Network = rig.Network();
        var peer = rig.Peer();
        Network.onDataReceived += data => Events.Add(Text(data));
        Network.onConnectionEstablishedEvent += () => Established++;
        Network.onConnectionLostEvent += () => Events.Add("lost");
        Network.ConnectServer("127.0.0.1", peer.Port);
        Socket = peer.Accept(rig);
        rig.FramesUntil(() => Established == 1, "the established event");
    }

    public NetRig Rig { get; }

    public NetworkSystem Network { get; }

    public Socket Socket { get; }

    /// <summary>Payloads as text ("data:…") and lost events ("lost"), in the order the scripts would see them.</summary>
    public List<string> Events { get; } = [];

    public int Established { get; private set; }

    public int Payloads => Events.Count(e => e.StartsWith("data:", StringComparison.Ordinal));

    /// <summary>A frame as the server writes it: all 32 bits of the length, then the payload.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)frame.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Frame(string text) => Frame(Encoding.UTF8.GetBytes(text));

    public static string Text(byte[] payload) => "data:" + Encoding.UTF8.GetString(payload);

    /// <summary>Steps frames, each ending with the host's receive step, until <paramref name="done"/> holds.</summary>
    public void PumpUntil(Func<bool> done, Func<string> what) =>
        Rig.FramesUntil(
            () =>
            {
                Network.processMsg();
                return done();
            },
            what);

    public void Pump(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Rig.Frame();
            Network.processMsg();
        }
    }
}
