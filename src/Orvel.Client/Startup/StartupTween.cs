using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;

namespace Orvel.Client.Startup;

/// <summary>
/// Authors a slide-in on the engine's tweens: the element waits at an offset from its authored place and, when the
/// engine plays the tween's id, slides there. The startup screen plays every tween whose id is "next_ui", so these and
/// any other engine tween with that id start together.
/// </summary>
/// <remarks>The tween is registered paused when the component is created and ends with it.</remarks>
public sealed class StartupTween : Component
{
    public string id = "";

    /// <summary>Where the element starts, relative to its authored position.</summary>
    public Vector2 offset;

    public float duration = 0.5f;

    public float delay;

    /// <summary>The engine tween this component registered; null until it is created or on an object without a rect.</summary>
    public Tween? Tween { get; private set; }

    protected override void OnCreated()
    {
        if (GetComponent<RectNode>() is not { } rect)
        {
            return;
        }

        var target = rect.AnchoredPosition;
        var start = target + offset;
        rect.AnchoredPosition = start;
        Tween = Engine.Tweens().Add(
            new Tween(this, duration, progress => rect.AnchoredPosition = Vector2.Lerp(start, target, progress))
            {
                Id = id,
                Delay = delay,
                Ease = static t => 1 - ((1 - t) * (1 - t)),
            },
            autoPlay: false);
    }
}
