namespace Orvel.Engine.Particles;

public enum ParticleStopBehavior
{
    /// <summary>Emission ends; the live particles finish their lives.</summary>
    StopEmitting,

    /// <summary>Emission ends and the live particles go at once.</summary>
    StopEmittingAndClear,
}
