using System.Buffers.Binary;
using System.Text;
using Orvel.DevServer.Tests.GameServer;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.ChatRoom;

/// <summary>Another player in the chat room: a plain socket that says hello, chats and reads the room's messages.</summary>
internal sealed class ChatPeer : IDisposable
{
    private const byte HELLO = 1;
    private const byte CHAT = 6;
    private const byte WELCOME = 101;
    private const byte CHAT_MESSAGE = 105;
    private readonly RawClient _client;

    private ChatPeer(RawClient client) => _client = client;

    /// <summary>Connects and logs in as <paramref name="name"/>; returns once welcomed.</summary>
    public static ChatPeer Join(int port, string name)
    {
        var peer = new ChatPeer(Waits.Result(Task.Run(() => RawClient.ConnectAsync(port)), what: "the connection"));
        var utf8 = Encoding.UTF8.GetBytes(name);
        peer._client.Send(RawClient.Frame([HELLO, (byte)utf8.Length, .. utf8]));
        while (peer.NextPayload()[0] != WELCOME)
        {
        }

        return peer;
    }

    public void Say(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var payload = new byte[3 + utf8.Length];
        payload[0] = CHAT;
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(1), (ushort)utf8.Length);
        utf8.CopyTo(payload, 3);
        _client.Send(RawClient.Frame(payload));
    }

    /// <summary>The next chat message the room sends, as (from, text); other messages are skipped.</summary>
    public (string From, string Text) NextChat()
    {
        while (true)
        {
            var payload = NextPayload();
            if (payload[0] != CHAT_MESSAGE)
            {
                continue;
            }

            var fromLength = payload[1];
            var from = Encoding.UTF8.GetString(payload, 2, fromLength);
            var textLength = BinaryPrimitives.ReadUInt16BigEndian(payload.AsSpan(2 + fromLength));
            return (from, Encoding.UTF8.GetString(payload, 4 + fromLength, textLength));
        }
    }

    public void Dispose() => _client.Dispose();

    private byte[] NextPayload() => _client.ReadFrame()[4..];
}
