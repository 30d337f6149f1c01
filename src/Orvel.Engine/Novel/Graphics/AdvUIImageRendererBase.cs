using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>A renderer that draws with one UI graphic on its own object, tinted by the object's effect colour.</summary>
public abstract class AdvUIImageRendererBase : AdvGraphicRendererBase
{
    /// <summary>The UI graphic that draws the picture.</summary>
    protected abstract Graphic? TargetGraphic { get; }

    public RectNode RectNode => SceneObject.GetOrAddComponent<RectNode>();

    public override void OnEffectColorsChange(AdvEffectColor color)
    {
        if (TargetGraphic is { } graphic)
        {
            graphic.Color = color.MulColor;
        }
    }
}
