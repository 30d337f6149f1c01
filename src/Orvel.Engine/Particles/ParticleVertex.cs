using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>One corner of a particle's quad: a world position, texture coordinates (v = 0 at the bottom) and a colour.</summary>
public struct ParticleVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;
}
