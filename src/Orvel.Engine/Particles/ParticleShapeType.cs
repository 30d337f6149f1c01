namespace Orvel.Engine.Particles;

/// <summary>Where particles start and which way they fly; see <see cref="ParticleShape"/>.</summary>
public enum ParticleShapeType
{
    Cone,
    Sphere,
    Hemisphere,
    Box,
    Circle,
    Edge,
}
