namespace Orvel.Engine.Particles;

/// <summary>The pictures the engine draws itself for particles without a texture; see <see cref="ParticlePatterns"/>.</summary>
public enum ParticlePattern
{
    /// <summary>A round dot fading out to its edge.</summary>
    Soft,

    /// <summary>A bright core with a four-pointed glint.</summary>
    Spark,

    /// <summary>A thin soft ring.</summary>
    Ring,

    /// <summary>A lumpy, cloudy blob.</summary>
    Smoke,
}
