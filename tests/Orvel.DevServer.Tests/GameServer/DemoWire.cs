/*
 * Builds the frames a demo client sends and turns the server's frames into single lines that tests
 * can compare. Message puts a type byte before fields made by U4, S1 and S2, and RawClient.Frame
 * wraps the result. Read goes the other way with a Reader that moves through the bytes field by
 * field. Numbers are big-endian, and texts carry their length in bytes in front.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>The client's side of the demo protocol for tests: messages to send, and server frames read as one line of text.</summary>
internal static class DemoWire
{
    public static byte[] Hello(string name) => Message(1, S1(name));

    public static byte[] Start() => Message(2);

    public static byte[] Action(uint battle, string actor, string skill, string target) => Message(3, U4(battle), S1(actor), S1(skill), S1(target));

    public static byte[] Resume(uint battle) => Message(4, U4(battle));

    public static byte[] Leave(uint battle) => Message(5, U4(battle));

    public static byte[] ChatLine(string text) => Message(6, S2(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Public so that tests can also build messages with unknown types or broken fields.
    /// </summary>
    public static byte[] Message(byte type, params byte[][] fields) => RawClient.Frame([type, .. fields.SelectMany(f => f)]);

    public static byte[] U4(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// The count is in UTF-8 bytes, not characters, and has one byte, so a text may have at most
    /// 255 bytes.
    /// </summary>
    public static byte[] S1(string text) => [(byte)Encoding.UTF8.GetByteCount(text), .. Encoding.UTF8.GetBytes(text)];

    /// <summary>
    /// Takes raw bytes so that tests can send invalid UTF-8. The length goes high byte first: 501
    /// becomes 1 and 245.
    /// </summary>
    public static byte[] S2(byte[] bytes) => [(byte)(bytes.Length >> 8), (byte)bytes.Length, .. bytes];

    /// <summary>
    /// A server frame as text: "welcome Ada 0", "state 1 turn 2: Hero1 110/110 hero, …", "result 1 Hero2 Fire Bolt:
    /// Enemy1 damage 50 hp 0 died", "ended 1 victory 5", "chat Ada 'hi'", "error 4 …". The whole frame must be read.
    /// </summary>
    public static string Read(byte[] frame)
    {
        // Skips the four bytes of the frame's length.
        var reader = new Reader(frame.AsMemory(4));
        // The holes of an interpolated string are evaluated from left to right, so each line must
        // name its fields in the order they have in the frame.
        var text = reader.U1() switch
        {
            101 => $"welcome {reader.S1()} {reader.U4()}",
            102 => $"state {reader.U4()} turn {reader.U2()}: " + string.Join(", ", reader.List(() => $"{reader.S1()} {reader.U2Side()}")),
            103 => $"result {reader.U4()} {reader.S1()} {reader.S1()}: " + string.Join(", ", reader.List(() => $"{reader.S1()} {Kind(reader.U1())} {reader.U2()} hp {reader.U2()}{(reader.U1() == 1 ? " died" : "")}")),
            104 => $"ended {reader.U4()} {(reader.U1() == 1 ? "victory" : "defeat")} {reader.U2()}",
            105 => $"chat {reader.S1()} '{reader.S2()}' at {reader.U4()}",
            106 => $"error {reader.U2()} {reader.S2()}",
            var other => $"unknown {other}",
        };
        Assert.True(reader.AtEnd, $"bytes left after {text}");
        return text;
    }

    private static string Kind(int code) => code switch { 1 => "damage", 2 => "heal", 3 => "miss", _ => $"kind{code}" };

    /// <summary>
    /// Keeps one position that every read moves on, so the order of calls is the order of the
    /// fields. Reading past the end throws and fails the test.
    /// </summary>
    private sealed class Reader(ReadOnlyMemory<byte> bytes)
    {
        private int _at;

        public bool AtEnd => _at == bytes.Length;

        public int U1() => bytes.Span[_at++];

        public int U2()
        {
            var value = BinaryPrimitives.ReadUInt16BigEndian(bytes.Span[_at..]);
            _at += 2;
            return value;
        }

        public uint U4()
        {
            var value = BinaryPrimitives.ReadUInt32BigEndian(bytes.Span[_at..]);
            _at += 4;
            return value;
        }

        public string S1() => Text(U1());

        public string S2() => Text(U2());

        /// <summary>A unit's side, hp and maxHp.</summary>
        public string U2Side()
        {
            // The side comes first in the frame but last in the text, so it is read before the
            // string is built.
            var side = U1() == 0 ? "hero" : "enemy";
            return $"{U2()}/{U2()} {side}";
        }

        /// <summary>
        /// One count byte, then that many items. The list is filled at once, so the position stands
        /// behind the last item when the next field is read.
        /// </summary>
        public List<string> List(Func<string> item) => [.. Enumerable.Range(0, U1()).Select(_ => item())];

        private string Text(int length)
        {
            var text = Encoding.UTF8.GetString(bytes.Span.Slice(_at, length));
            _at += length;
            return text;
        }
    }
}
