/*
 * Starts a clip's animator state once per entry into its window. ProcessFrame compares each clip's
 * Contains result with the flag kept from the previous frame; OnGraphStart clears the flags, so a
 * restarted graph plays its clips again.
 */
using Orvel.Engine.Animation;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>Plays a clip's state on the frame the time enters the clip's window (again after the time has left it).</summary>
internal sealed class AnimationTimelineMixer : TimelineBehaviour
{
    private readonly TimelineClip[] _clips;
    private readonly bool[] _inside;

    public AnimationTimelineMixer(TimelineClip[] clips)
    {
        _clips = clips;
        _inside = new bool[clips.Length];
    }

    public override void OnGraphStart(TimelineNode node) => Array.Clear(_inside);

    public override void ProcessFrame(TimelineNode node, object? playerData)
    {
        var t = node.LocalTime;
        for (var i = 0; i < _clips.Length; i++)
        {
            var clip = _clips[i];
            var inside = clip.Contains(t);
            var entered = inside && !_inside[i];
            // Stored even when no animator is found, so one bound mid-clip plays nothing until the
            // time leaves and re-enters.
            _inside[i] = inside;
            if (entered && AnimatorOf(playerData) is { } animator)
            {
                var asset = (AnimationTimelineClip)clip.Asset;
                animator.Play(asset.State, asset.CrossFade);
            }
        }
    }

    /// <summary>
    /// A destroyed animator, a dead scene object or another type gives null, which skips Play.
    /// </summary>
    private static Animator? AnimatorOf(object? playerData) => playerData switch
    {
        Animator { IsDestroyed: false } animator => animator,
        SceneObject sceneObject when SceneObject.IsAlive(sceneObject) => sceneObject.GetComponent<Animator>(),
        _ => null,
    };
}
