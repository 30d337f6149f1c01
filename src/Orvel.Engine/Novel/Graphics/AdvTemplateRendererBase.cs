using Orvel.Engine.Content;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// A renderer that shows an object made from the graphic's template (an effect, a particle system, a skeletal
/// character) below its own object; UI graphics inside it are tinted by the object's effect colour.
/// </summary>
public abstract class AdvTemplateRendererBase : AdvGraphicRendererBase
{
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
        var template = Engine.Assets.Load<Template>(graphic.FileName);
        if (template is null)
        {
            Engine.Log.Error($"{graphic.RowData?.ToErrorString(graphic.FileName + " is not a template") ?? graphic.FileName + " is not a template"}");
            return;
        }

        // The template keeps its own placement under the renderer: an effect authored off-centre stays so.
        InstantiatedObject = Engine.Instantiate(template, Node);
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
}
