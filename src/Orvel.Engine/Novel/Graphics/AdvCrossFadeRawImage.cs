using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// Cross-fades a raw image from an old texture: the old picture is laid over the new one at the same rectangle and
/// fades out over the timer's length. Removing the component ends the cross-fade at once.
/// </summary>
public sealed class AdvCrossFadeRawImage : Component
{
    private RawImage? _from;
    private RawImage? _target;
    private Action? _onComplete;

    /// <summary>The cross-fade's time; skip it to the end to finish at the next frame.</summary>
    public AdvFadeTimer Timer { get; private set; } = new(0);

    public bool IsCrossFading => _from is not null;

    /// <summary>Starts fading from <paramref name="oldTexture"/> to what the raw image on this object shows.</summary>
    public void CrossFade(Texture oldTexture, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(oldTexture);
        var target = SceneObject.GetComponent<RawImage>() ?? throw new InvalidOperationException($"{this} needs a raw image on its object");
        EndOverlay();
        var overlay = Engine.CreateObject("CrossFadeFrom", Node);
        overlay.Layer = SceneObject.Layer;
        var rect = overlay.AddComponent<RectNode>();
        rect.Pivot = target.RectNode.Pivot;
        rect.Size = target.RectNode.Size;
        _from = overlay.AddComponent<RawImage>();
        _from.RaycastTarget = false;
        _from.Texture = oldTexture;
        _from.Color = target.Color;
        _target = target;
        var unscaled = Timer.Unscaled;
        Timer = new AdvFadeTimer(time) { Unscaled = unscaled };
        _onComplete = onComplete;
        Apply();
    }

    /// <summary>Starts the running cross-fade again with a new length and completion.</summary>
    public void Restart(float time, Action? onComplete)
    {
        Timer.Restart(time);
        _onComplete = onComplete;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_from is null)
        {
            return;
        }

        Timer.Advance(Engine);
        Apply();
        if (Timer.IsDone)
        {
            EndOverlay();
            var onComplete = _onComplete;
            _onComplete = null;
            onComplete?.Invoke();
        }
    }

    protected override void OnDestroyed() => EndOverlay();

    private void Apply()
    {
        if (_from is not null && _target is { IsDestroyed: false } target)
        {
            _from.Color = target.Color.WithAlpha(target.Color.A * Timer.GetCurve(1, 0));
        }
    }

    private void EndOverlay()
    {
        if (_from is { IsDestroyed: false } from)
        {
            from.SceneObject.Destroy();
        }

        _from = null;
    }
}
