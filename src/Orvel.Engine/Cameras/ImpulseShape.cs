namespace Orvel.Engine.Cameras;

/// <summary>How the strength of a shake runs over its length.</summary>
public enum ImpulseShape
{
    /// <summary>Rises and falls once (a half sine).</summary>
    Bump,

    /// <summary>Strongest at once, then dies away.</summary>
    Recoil,

    /// <summary>A sharp, fast-dying jolt at twice the noise frequency.</summary>
    Explosion,

    /// <summary>Steady, with a short fade in and out.</summary>
    Rumble,
}
