namespace Orvel.DevServer.GameServer;

/// <summary>The kinds of effect a result carries, with their codes on the wire.</summary>
internal enum DemoEffectKind : byte
{
    Damage = 1,
    Heal = 2,
    Miss = 3,
}
