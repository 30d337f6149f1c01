using System.Text.RegularExpressions;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>A raw connection to the demo game server that speaks in <see cref="DemoWire"/> lines.</summary>
internal sealed partial class DemoClient : IDisposable
{
    private DemoClient(RawClient raw) => Raw = raw;

    public RawClient Raw { get; }

    public static async Task<DemoClient> ConnectAsync(int port) => new(await RawClient.ConnectAsync(port));

    /// <summary>Connects and logs in as <paramref name="name"/>; returns the welcome line too.</summary>
    public static async Task<(DemoClient Client, string Welcome)> LoginAsync(int port, string name)
    {
        var client = await ConnectAsync(port);
        return (client, client.Ask(DemoWire.Hello(name)));
    }

    public void Send(byte[] frame) => Raw.Send(frame);

    public string Read() => DemoWire.Read(Raw.ReadFrame());

    /// <summary>Sends a message and reads the one answer.</summary>
    public string Ask(byte[] frame)
    {
        Send(frame);
        return Read();
    }

    /// <summary>Plays one action and reads every result up to the next state or the end.</summary>
    public List<string> Act(uint battle, (string Actor, string Skill, string Target) action)
    {
        Send(DemoWire.Action(battle, action.Actor, action.Skill, action.Target));
        var lines = new List<string>();
        do
        {
            lines.Add(Read());
        }
        while (lines[^1].StartsWith("result", StringComparison.Ordinal));

        return lines;
    }

    /// <summary>Plays from a state line to the end with a strategy; returns every line read, the end last.</summary>
    public List<string> PlayOut(string state, Func<IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)>, (string, string, string)> strategy)
    {
        var battle = BattleOf(state);
        var lines = new List<string>();
        while (state.StartsWith("state", StringComparison.Ordinal))
        {
            var answer = Act(battle, strategy(Units(state)));
            lines.AddRange(answer);
            state = answer[^1];
        }

        return lines;
    }

    public static uint BattleOf(string line) => uint.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The units of a state line.</summary>
    public static IReadOnlyList<(string Name, bool Hero, int Hp, int MaxHp)> Units(string state) =>
        [.. UnitPattern().Matches(state).Select(m => (m.Groups[1].Value, m.Groups[4].Value == "hero", int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)))];

    public void Dispose() => Raw.Dispose();

    [GeneratedRegex(@"(\w+) (\d+)/(\d+) (hero|enemy)")]
    private static partial Regex UnitPattern();
}
