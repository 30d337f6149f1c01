namespace Orvel.Engine.Particles;

public enum ParticleRenderMode
{
    /// <summary>A square facing the camera, turned by the particle's rotation.</summary>
    Billboard,

    /// <summary>A strip along the particle's velocity, facing the camera as far as it can.</summary>
    Stretched,

    /// <summary>A square lying flat in the world's x–z plane, turned about the vertical.</summary>
    Horizontal,
}
