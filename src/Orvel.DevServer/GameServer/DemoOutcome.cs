namespace Orvel.DevServer.GameServer;

/// <summary>How a battle stands: still going, or ended (with its code on the wire).</summary>
internal enum DemoOutcome : byte
{
    Going = 0,
    Victory = 1,
    Defeat = 2,
}
