namespace Orvel.Engine.Tasks;

/// <summary>Yielded by a host task to pause for seconds of unscaled time (they ignore the time scale).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
