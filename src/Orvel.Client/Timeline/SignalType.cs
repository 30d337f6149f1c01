namespace Orvel.Client.Timeline;

/// <summary>What a signal clip does to its target; only <see cref="Damage"/> does anything.</summary>
public enum SignalType
{
    None = 0,
    Damage = 1,
    Push = 2,
}
