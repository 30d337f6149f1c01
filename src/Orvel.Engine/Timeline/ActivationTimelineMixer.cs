/*
 * Keeps the bound object active while the node's time is inside at least one clip, and inactive
 * otherwise. ProcessFrame takes a hold in the graph's shared ActivationHolds when the binding
 * changes; Restore releases it on rebinding or graph stop and gives back the activity from before.
 */
using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

internal sealed class ActivationTimelineMixer : TimelineBehaviour
{
    private readonly TimelineClip[] _clips;
    private SceneObject? _target;

    public ActivationTimelineMixer(TimelineClip[] clips) => _clips = clips;

    public override void OnGraphStart(TimelineNode node) => _target = null;

    public override void OnGraphStop(TimelineNode node) => Restore();

    public override void ProcessFrame(TimelineNode node, object? playerData)
    {
        var target = playerData as SceneObject ?? (playerData as Component)?.SceneObject;
        if (!ReferenceEquals(target, _target))
        {
            // The binding changed while playing: the old object gets its own activity back.
            Restore();
            _target = target;
            if (target is not null)
            {
                // Must come before SetActive below: the first hold records ActiveSelf as the
                // activity to give back.
                Graph.ActivationHolds.Take(target);
            }
        }

        if (!SceneObject.IsAlive(target))
        {
            return;
        }

        var t = node.LocalTime;
        var active = false;
        foreach (var clip in _clips)
        {
            active |= clip.Contains(t);
        }

        target!.SetActive(active);
    }

    private void Restore()
    {
        if (_target is null)
        {
            return;
        }

        // Released even when the object is destroyed, so the hold count shared with other tracks
        // stays balanced.
        var before = Graph.ActivationHolds.Release(_target);
        if (SceneObject.IsAlive(_target))
        {
            _target.SetActive(before);
        }

        _target = null;
    }
}
