using Orvel.Engine.Particles;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// The engine's renderer for particle templates. Stopped with <see cref="AdvEffectStopType.Stop"/> (what the
/// particle-off command asks) it ends emission and lets live particles finish before its object goes.
/// </summary>
public sealed class AdvParticleRenderer : AdvTemplateRendererBase
{
    private bool _stopped;
    private List<ParticleSystem> _systems = [];

    public override bool IsAlive => !_stopped || Systems().Exists(static s => s.IsAlive());

    protected override void ChangeResourceOnDrawSub(Settings.AdvGraphicInfo graphic)
    {
        base.ChangeResourceOnDrawSub(graphic);
        _systems = InstantiatedObject is { } made ? made.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [];
        foreach (var system in _systems)
        {
            system.SceneObject.GetOrAddComponent<AdvUIParticleGraphic>().Bind(system, system.GetComponent<ParticleSystemRenderer>());
        }
    }

    public override void OnEffectColorsChange(AdvEffectColor color)
    {
        foreach (var system in Systems())
        {
            if (system.GetComponent<AdvUIParticleGraphic>() is { } graphic)
            {
                graphic.Color = color.MulColor;
            }
        }
    }

    public override void Stop(AdvEffectStopType stopType)
    {
        var systems = Systems();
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

    /// <remarks>Found once per picture: a stopped renderer is asked whether it lives every frame until its particles are gone.</remarks>
    private List<ParticleSystem> Systems()
    {
        if (InstantiatedObject is not { IsDestroyed: false })
        {
            _systems.Clear();
        }

        _systems.RemoveAll(static s => s.IsDestroyed);
        return _systems;
    }
}
