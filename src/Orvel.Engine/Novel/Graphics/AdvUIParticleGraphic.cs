using System.Numerics;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// Draws a particle system's live particles as UI quads in its layer's canvas, so story particles sort with the
/// story's pictures (a camera draws world particles under every overlay canvas). Units are canvas pixels.
/// </summary>
public sealed class AdvUIParticleGraphic : Graphic
{
    private ParticleSystem? _system;
    private ParticleSystemRenderer? _source;

    public override Texture? MainTexture => _source?.DrawnTexture;

    /// <summary>Takes over drawing the particle system on this object; its own renderer is switched off.</summary>
    internal void Bind(ParticleSystem system, ParticleSystemRenderer? source)
    {
        _system = system;
        _source = source;
        RaycastTarget = false;
        if (source is not null)
        {
            source.Enabled = false;
        }
    }

    protected override void OnFrame() => SetVerticesDirty();

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (_system is not { IsDestroyed: false } system)
        {
            return;
        }

        var world = system.Main.SimulationSpace == ParticleSimulationSpace.World;
        foreach (ref readonly var particle in system.Particles)
        {
            var centre = world ? Node.InverseTransformPoint(particle.Position) : particle.Position;
            var half = particle.Size / 2;
            var (sin, cos) = MathF.SinCos(particle.Rotation * MathF.PI / 180);
            var right = new Vector3(cos * half, sin * half, 0);
            var up = new Vector3(-sin * half, cos * half, 0);
            var color = particle.Color * Color;
            mesh.AddQuad(
                new UIVertex(centre - right + up, color, new Vector2(0, 1)),
                new UIVertex(centre + right + up, color, new Vector2(1, 1)),
                new UIVertex(centre + right - up, color, new Vector2(1, 0)),
                new UIVertex(centre - right - up, color, new Vector2(0, 0)));
        }
    }
}
