namespace Orvel.DevServer.GameServer;

/// <summary>A unit in one battle: its kind and its hit points now.</summary>
internal sealed class DemoUnit(DemoUnitKind kind)
{
    public DemoUnitKind Kind { get; } = kind;

    public string Name => Kind.Name;

    public int Hp { get; set; } = kind.MaxHp;

    public bool Alive => Hp > 0;
}
