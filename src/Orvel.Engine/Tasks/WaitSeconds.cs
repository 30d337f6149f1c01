namespace Orvel.Engine.Tasks;

/// <summary>Yielded by a host task to pause for seconds of game time (they follow the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
