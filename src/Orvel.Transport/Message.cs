using System.Text;

namespace Net;

/// <summary>One received typed message.</summary>
/// <param name="msgType">The type; 16 bits on the wire, read as signed (0x8000 to 0xFFFF arrive as −32768 to −1).</param>
/// <param name="msg">The payload, possibly empty.</param>
public sealed record Message(int msgType, byte[]? msg)
{
    /// <summary>The payload decoded as UTF-8, or null when there is no payload array.</summary>
    public string? GetStringMsg() => msg is null ? null : Encoding.UTF8.GetString(msg);
}
