using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// Draws the graphic of one graphic object. The engine picks the renderer by the graphic's file type, puts it on
/// the object's first child and calls it when the resource changes, when a command row applies to the object, on
/// each step of a fade, when the object's colour changes and when it is stopped.
/// </summary>
public abstract class AdvGraphicRendererBase : Component
{
    private AdvGraphicObject? _parentObject;

    /// <summary>The graphic object this renderer draws for.</summary>
    public AdvGraphicObject ParentObject => _parentObject ?? throw new InvalidOperationException($"{this} is not initialised");

    /// <summary>The graphic shown now; absent before the first draw. A renderer that draws without the engine's fade-in sets it itself.</summary>
    public AdvGraphicInfo? CurrentGraphic { get; protected set; }

    /// <summary>Called once, right after the renderer is added to its object.</summary>
    public virtual void Init(AdvGraphicObject parentObject)
    {
        _parentObject = parentObject;
        AddGraphicComponentOnInit();
    }

    /// <summary>Adds (or finds) the components the renderer draws with.</summary>
    protected abstract void AddGraphicComponentOnInit();

    /// <summary>Shows a new graphic; the engine's renderers then fade the object in over <paramref name="fadeTime"/>.</summary>
    public virtual void ChangeResourceOnDraw(AdvGraphicInfo graphic, float fadeTime)
    {
        CurrentGraphic = graphic;
        ChangeResourceOnDrawSub(graphic);
        ParentObject.FadeIn(fadeTime, AdvEaseType.Linear);
    }

    /// <summary>Puts the graphic's picture or object in place.</summary>
    protected abstract void ChangeResourceOnDrawSub(AdvGraphicInfo graphic);

    /// <summary>
    /// True when this renderer cannot change to <paramref name="graphic"/> in place: the engine then fades the old
    /// picture out on a copy of the object and draws the new one on a new renderer.
    /// </summary>
    public virtual bool CheckFailedCrossFade(AdvGraphicInfo graphic) => true;

    /// <summary>A command row that applies to the object (after each draw and each command that names it).</summary>
    public virtual void SetCommandArg(AdvCommand command)
    {
    }

    /// <summary>One step of a fade of the object.</summary>
    public virtual void OnTimerTransform(AdvFadeTimer timer, AdvFadeType fadeType, AdvTransformType transformType)
    {
    }

    public virtual void OnEffectColorsChange(AdvEffectColor color)
    {
    }

    /// <summary>Ends the graphic (the effect-off and particle-off commands): by default it goes at once.</summary>
    public virtual void Stop(AdvEffectStopType stopType) => ParentObject.FadeOut(0, AdvEaseType.Linear);

    /// <summary>False once a stopped graphic has nothing left to show, so its object can go.</summary>
    public virtual bool IsAlive => true;

    /// <summary>Lets a copy that fades out the old picture take this renderer over.</summary>
    internal void Reassign(AdvGraphicObject parentObject) => _parentObject = parentObject;
}
