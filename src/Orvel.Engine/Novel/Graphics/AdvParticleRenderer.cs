using Orvel.Engine.Particles;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// The engine's renderer for particle templates. Stopped with <see cref="AdvEffectStopType.Stop"/> (what the
/// particle-off command asks) it ends emission and lets live particles finish before its object goes.
/// </summary>
public sealed class AdvParticleRenderer : AdvTemplateRendererBase
{
    private bool _stopped;

    public override bool IsAlive => !_stopped || ParticleSystems().Exists(static s => s.IsAlive());

    protected override void ChangeResourceOnDrawSub(Settings.AdvGraphicInfo graphic)
    {
        base.ChangeResourceOnDrawSub(graphic);
        foreach (var system in ParticleSystems())
        {
            system.SceneObject.GetOrAddComponent<AdvUIParticleGraphic>().Bind(system, system.GetComponent<ParticleSystemRenderer>());
        }
    }

    public override void OnEffectColorsChange(AdvEffectColor color)
    {
        foreach (var system in ParticleSystems())
        {
            if (system.GetComponent<AdvUIParticleGraphic>() is { } graphic)
            {
                graphic.Color = color.MulColor;
            }
        }
    }

    public override void Stop(AdvEffectStopType stopType)
    {
        var systems = ParticleSystems();
        if (stopType != AdvEffectStopType.Stop || systems.Count == 0)
        {
            base.Stop(stopType);
            return;
        }

        _stopped = true;
        foreach (var system in systems)
        {
            system.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        }
    }
}
