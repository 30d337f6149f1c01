using System.Globalization;
using System.Numerics;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Scene;
using Orvel.Engine.Tween;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// One named picture on a layer (a background, a character, a sprite, an effect): it owns its renderer (on its
/// first child), its fades and its colour. It has no UI rectangle of its own, so commands and renderers place it by
/// its node's local position in the layer.
/// </summary>
public sealed partial class AdvGraphicObject : Component
{
    private AdvEngine? _advEngine;
    private AdvGraphicLayer? _layer;
    private AdvFadeTimer? _fade;
    private AdvFadeType _fadeType;
    private AdvTransformType _fadeTransform;
    private float _fadeFrom;
    private bool _holdOpaque;
    private bool _stopped;
    private bool _removed;
    private Vector2 _fittedTo;

    public AdvEngine AdvEngine => _advEngine ?? throw new InvalidOperationException($"{this} is not initialised");

    public AdvGraphicLayer Layer => _layer ?? throw new InvalidOperationException($"{this} is not initialised");

    public AdvGraphicRendererBase? Renderer { get; private set; }

    /// <summary>The graphic drawn last.</summary>
    public AdvGraphicInfo? LastResource { get; private set; }

    /// <summary>The graphic drawn before <see cref="LastResource"/>: what a cross-fade fades from.</summary>
    public AdvGraphicInfo? PrevResource { get; private set; }

    public AdvEffectColor EffectColor { get; } = new();

    /// <summary>The transform type of the command that drew or removed the object last.</summary>
    public AdvTransformType TransformType { get; private set; }

    public bool IsFading => _fade is not null;

    public bool IsFadingOut => _fade is not null && _fadeType == AdvFadeType.FadeOut;

    /// <summary>Gone from its layer (faded out or stopped to its end); a removed object is destroyed.</summary>
    public bool IsRemoved => _removed;

    /// <summary>The size of the rectangle the object stands in: its layer's.</summary>
    public Vector2 RectSize => Layer.RectNode.Rect.Size;

    internal void Init(AdvEngine engine, AdvGraphicLayer layer)
    {
        _advEngine = engine;
        _layer = layer;
        EffectColor.Changed += color => Renderer?.OnEffectColorsChange(color);
    }

    /// <summary>
    /// Draws a graphic: the same graphic again changes nothing; one the renderer can change to in place goes to the
    /// renderer; any other is drawn on a new renderer while a copy of the object fades the old picture out.
    /// </summary>
    public void Draw(AdvGraphicOperationArg arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        TransformType = TransformTypeOf(arg.Command);
        _stopped = false;
        var graphic = arg.Graphic;
        if (Renderer is not null && ReferenceEquals(LastResource, graphic))
        {
            if (IsFadingOut)
            {
                FadeIn(arg.FadeTime, AdvEaseType.Linear);
            }

            return;
        }

        if (Renderer is not null && (Renderer.CurrentGraphic?.FileType != graphic.FileType || Renderer.CheckFailedCrossFade(graphic)))
        {
            HandOverToCopy(arg.FadeTime);
        }

        Renderer ??= CreateRenderer(graphic.FileType);
        PrevResource = LastResource;
        LastResource = graphic;
        Renderer.ChangeResourceOnDraw(graphic, arg.FadeTime);
    }

    /// <summary>Places the object from the command's x and y (Arg4, Arg5) when it gives them.</summary>
    public void SetCommandPosition(AdvCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var position = Node.LocalPosition;
        if (TryNumber(command.RowData, AdvColumn.ARG4, out var x))
        {
            position.X = x;
        }

        if (TryNumber(command.RowData, AdvColumn.ARG5, out var y))
        {
            position.Y = y;
        }

        Node.LocalPosition = position;
    }

    /// <summary>
    /// Fits the renderer's picture over the object's rectangle now and again whenever that rectangle changes size
    /// (the window was resized), so a background keeps covering the screen.
    /// </summary>
    public void KeepRendererFitted()
    {
        _fittedTo = RectSize;
        FitRenderer();
    }

    /// <summary>Passes a command row on to the renderer.</summary>
    public void SetCommandArg(AdvCommand command) => Renderer?.SetCommandArg(command);

    /// <summary>Fades the object in from transparent; a zero time shows it at once.</summary>
    public void FadeIn(float time, AdvEaseType ease)
    {
        _holdOpaque = false;
        StartFade(AdvFadeType.FadeIn, time, ease, 0);
    }

    /// <summary>Fades the object out and then removes it; a zero time removes it at once.</summary>
    public void FadeOut(float time, AdvEaseType ease) => FadeOut(time, ease, TransformType);

    public void FadeOut(float time, AdvEaseType ease, AdvTransformType transformType)
    {
        TransformType = transformType;
        StartFade(AdvFadeType.FadeOut, time, ease, EffectColor.FadeAlpha);
    }

    /// <summary>Ends the object's graphic the way the renderer stops (effects, particles).</summary>
    public void Stop(AdvEffectStopType stopType)
    {
        _stopped = true;
        Renderer?.Stop(stopType);
        if (Renderer is { IsAlive: false })
        {
            Remove();
        }
    }

    /// <summary>Removes the object from its layer and destroys it now.</summary>
    public void Remove()
    {
        if (_removed)
        {
            return;
        }

        _removed = true;
        _fade = null;
        Engine.Tweens().Kill(this);
        _layer?.Forget(this);
        SceneObject.Destroy();
    }

    protected override void OnFrame()
    {
        if (_fittedTo != Vector2.Zero && RectSize != _fittedTo)
        {
            _fittedTo = RectSize;
            FitRenderer();
        }

        if (_fade is { } fade)
        {
            fade.Advance(Engine);
            ApplyFade(fade);
        }
        else if (_stopped && Renderer is { IsAlive: false })
        {
            Remove();
        }
    }

    private void StartFade(AdvFadeType type, float time, AdvEaseType ease, float from)
    {
        _fadeType = type;
        _fadeTransform = TransformType;
        _fadeFrom = from;
        if (type == AdvFadeType.FadeOut && time <= 0)
        {
            Remove();
            return;
        }

        _fade = new AdvFadeTimer(time, ease) { Unscaled = AdvEngine.UseUnscaledTime };
        if (!_holdOpaque)
        {
            EffectColor.FadeAlpha = type == AdvFadeType.FadeIn ? (time <= 0 ? 1 : 0) : from;
        }

        // The fade runs on its own timer (it may ignore the time scale); a tween of the same length tells whoever
        // waits for the picture to settle that something is still changing.
        var tweens = Engine.Tweens();
        tweens.Kill(this);
        tweens.Add(new Tween.Tween(this, time, static _ => { }));
    }

    private void ApplyFade(AdvFadeTimer fade)
    {
        if (!_holdOpaque)
        {
            EffectColor.FadeAlpha = _fadeType == AdvFadeType.FadeIn ? fade.GetCurve(0, 1) : fade.GetCurve(_fadeFrom, 0);
        }

        Renderer?.OnTimerTransform(fade, _fadeType, _fadeTransform);
        if (!fade.IsDone || _fade != fade)
        {
            return;
        }

        _fade = null;
        Engine.Tweens().Kill(this);
        if (_fadeType == AdvFadeType.FadeOut)
        {
            Remove();
        }
    }

    private void FitRenderer()
    {
        if (Renderer?.SceneObject.GetComponent<UI.RectNode>() is { } picture)
        {
            AdvEngine.GraphicManager.FitRect(picture, _fittedTo.X, _fittedTo.Y, 0, 0);
        }
    }

    private AdvGraphicRendererBase CreateRenderer(string fileType)
    {
        var holder = Engine.CreateObject(fileType, Node);
        holder.Layer = SceneObject.Layer;
        var renderer = AdvEngine.Novel.Renderers.Create(holder, fileType);
        renderer.Init(this);
        renderer.OnEffectColorsChange(EffectColor);
        return renderer;
    }

    /// <summary>
    /// Moves the current renderer to a copy of this object that fades it out (backgrounds stay opaque under the new
    /// picture until its fade ends, so a cross-fade never shows what is behind them).
    /// </summary>
    private void HandOverToCopy(float fadeTime)
    {
        var old = Renderer!;
        Renderer = null;
        var copyObject = Engine.CreateObject(Name + " (old)", Layer.Node);
        copyObject.Layer = SceneObject.Layer;
        copyObject.Node.LocalPosition = Node.LocalPosition;
        copyObject.Node.SiblingIndex = Node.SiblingIndex;
        var copy = copyObject.AddComponent<AdvGraphicObject>();
        copy.Init(AdvEngine, Layer);
        copy.Renderer = old;
        copy.LastResource = LastResource;
        old.Node.SetParent(copyObject.Node, keepWorldPlacement: false);
        old.Reassign(copy);
        copy.EffectColor.ScriptColor = EffectColor.ScriptColor;
        copy.EffectColor.FadeAlpha = EffectColor.FadeAlpha;
        copy._holdOpaque = Layer.Data.Type == AdvLayerType.Background;

        // The old picture only gives way where it stands: no slide, whatever the row that drew it said.
        copy.TransformType = AdvTransformType.Normal;
        copy.StartFade(AdvFadeType.FadeOut, fadeTime, AdvEaseType.Linear, copy.EffectColor.FadeAlpha);
    }

    private static AdvTransformType TransformTypeOf(AdvCommand? command) =>
        command is not null && Enum.TryParse<AdvTransformType>(command.RowData.Cell(AdvColumn.TRANSFORM_TYPE), true, out var type) && Enum.IsDefined(type)
            ? type
            : AdvTransformType.None;

    private static bool TryNumber(AdvSheetRow row, string column, out float value) =>
        float.TryParse(row.Cell(column), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
