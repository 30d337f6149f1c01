using System.Text;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>Collects written lines; safe to read while the server writes from its own threads.</summary>
internal sealed class LinesWriter : TextWriter
{
    private readonly Lock _lock = new();
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_lock)
        {
            _text.Append(value);
        }
    }

    public override string ToString()
    {
        lock (_lock)
        {
            return _text.ToString();
        }
    }
}
