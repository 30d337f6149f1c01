using System.Globalization;
using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Engine;
using Orvel.Engine.Animation;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using MainCamera = Orvel.Engine.Rendering.Camera;

namespace Orvel.Client.Timeline.Signal;

/// <summary>
/// A damage signal on the bound target: the target plays "hit" when it takes damage, and a number pops up over it
/// on the damage canvas (damage and healing in their colours; 0 shows nothing) for the clip's length. The popup's
/// animation follows the clip's time, scrubbing included.
/// </summary>
/// <remarks>
/// The popups' list is made with the behaviour, so every copy of one clip, in any graph, shares it: a stop or
/// reset of any copy removes the popups of all.
/// </remarks>
public sealed class OrvelSignalBehaviour : BaseOrvelBehaviour
{
    public const string HIT_STATE = "hit";

    /// <summary>Text colour of damage.</summary>
    public static readonly Color DAMAGE_COLOR = new(225 / 255f, 215 / 255f, 204 / 255f, 1f);

    /// <summary>Text colour of healing.</summary>
    public static readonly Color CURE_COLOR = new(101 / 255f, 246 / 255f, 39 / 255f, 1f);

    public SignalType signalType = SignalType.None;

    /// <summary>Signed amount: negative is damage, positive is healing.</summary>
    public float damageNumber;

    internal SceneObject? _targetObject;

    /// <summary>The target's "hit" clip when one was played.</summary>
    internal AnimationClip? _targetHitAnimationClip;

    /// <summary>The animators of this clip's popups, shared by every copy of the clip.</summary>
    internal List<Animator> _damageAnimators = [];

    /// <summary>Places a UI element over a scene object, once: the object's screen point in the element's parent rectangle.</summary>
    public static void SetUIPosition(SceneObject sceneObject, RectNode rectTransform)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(rectTransform);
        if (MainCamera.FindMain(sceneObject.Engine) is { } camera)
        {
            TimelineCanvas.PlaceOver(rectTransform, sceneObject, camera);
        }
    }

    protected override void OnStart(object? playerData)
    {
        if (signalType != SignalType.Damage)
        {
            return;
        }

        _targetObject = BoundObject(playerData);
        if (_targetObject?.GetComponent<Animator>() is not { } animator)
        {
            return;
        }

        if (damageNumber < 0 && animator.Controller?.FindClip(HIT_STATE) is { } hit)
        {
            _targetHitAnimationClip = hit;
            if (IsApplicationPlaying)
            {
                animator.Play(HIT_STATE);
            }
        }

        if (AssetLoaderForTimeline.LoadSceneObject(L2U.DAMAGE_TEMPLATE, true) is not { } popup)
        {
            return;
        }

        if (popup.GetComponentInChildren<Animator>() is { } popupAnimator)
        {
            _damageAnimators.Add(popupAnimator);
        }

        if (damageNumber == 0)
        {
            return;
        }

        var canvas = TimelineCanvas.canvas;
        popup.Node.SetParent(canvas.Node, keepWorldPlacement: false);
        if (popup.GetComponentInChildren<TextLabel>() is { } text)
        {
            text.Text = damageNumber.ToString(CultureInfo.InvariantCulture);
            text.Color = damageNumber > 0 ? CURE_COLOR : DAMAGE_COLOR;
        }

        SetUIPosition(_targetObject, popup.GetOrAddComponent<RectNode>());
    }

    /// <summary>Poses every popup at the clip's time, in each of its controller's clips in order.</summary>
    protected override void OnUpdate(double timeSinceStart, double duration)
    {
        var time = (float)timeSinceStart;
        foreach (var animator in _damageAnimators)
        {
            if (animator.IsDestroyed)
            {
                continue;
            }

            var clips = animator.Clips;
            for (var i = 0; i < clips.Count; i++)
            {
                animator.Sample(clips[i].Name, time);
            }
        }
    }

    /// <summary>Destroys every popup of the clip that still exists (they do not go back to the pool) and forgets them.</summary>
    protected override void OnStop()
    {
        foreach (var animator in _damageAnimators)
        {
            if (!animator.IsDestroyed && !animator.SceneObject.IsDestroyed)
            {
                animator.SceneObject.Destroy();
            }
        }

        _damageAnimators.Clear();
    }
}
