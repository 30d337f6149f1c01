using Orvel.Engine.Content;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Particles;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// A renderer that shows an object made from the graphic's template (an effect, a particle system, a skeletal
/// character) below its own object; UI graphics inside it are tinted by the object's effect colour.
/// </summary>
public abstract class AdvTemplateRendererBase : AdvGraphicRendererBase
{
    private List<ParticleSystem> _particleSystems = [];

    /// <summary>The object made from the graphic's template; absent before the first draw or when it failed.</summary>
    public SceneObject? InstantiatedObject { get; private set; }

    protected override void AddGraphicComponentOnInit()
    {
    }

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic)
    {
        if (InstantiatedObject is { IsDestroyed: false } old)
        {
            old.Destroy();
        }

        InstantiatedObject = null;
        _particleSystems = [];
        var template = Engine.Assets.Load<Template>(graphic.FileName);
        if (template is null)
        {
            Engine.Log.Error($"{graphic.RowData?.ToErrorString(graphic.FileName + " is not a template") ?? graphic.FileName + " is not a template"}");
            return;
        }

        // The template keeps its own placement under the renderer: an effect authored off-centre stays so.
        InstantiatedObject = Engine.Instantiate(template, Node);
        _particleSystems = InstantiatedObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    public override void OnEffectColorsChange(AdvEffectColor color)
    {
        if (InstantiatedObject is null)
        {
            return;
        }

        foreach (var graphic in InstantiatedObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.Color = graphic.Color with { A = color.MulColor.A };
        }
    }

    /// <summary>The particle systems of the instantiated object, still there.</summary>
    /// <remarks>Found once per picture: a stopped renderer is asked whether it lives every frame until its particles are gone.</remarks>
    protected List<ParticleSystem> ParticleSystems()
    {
        if (InstantiatedObject is not { IsDestroyed: false })
        {
            _particleSystems.Clear();
        }

        _particleSystems.RemoveAll(static s => s.IsDestroyed);
        return _particleSystems;
    }
}
