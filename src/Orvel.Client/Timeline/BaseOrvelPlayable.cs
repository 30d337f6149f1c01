using Orvel.Engine.Content;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Timeline;

/// <summary>
/// The mixer of a battle track: every evaluated frame it starts, updates and stops its clips by the window test
/// (a clip is active while start ≤ time ≤ end), and it resets them all when the graph starts and stops and on
/// every frame whose time is exactly 0.
/// </summary>
/// <remarks>Blend weights and the frame information are not read. Allocates nothing per frame.</remarks>
public abstract class BaseOrvelPlayable<T> : TimelineBehaviour
    where T : BaseOrvelBehaviour
{
    /// <summary>The clip behaviours by input index, filled by the first reset.</summary>
    [NotAuthored] public readonly List<T> behaviourList = [];

    public override void OnGraphStart(TimelineNode node) => ResetBehaviour(node);

    public override void OnGraphStop(TimelineNode node) => ResetBehaviour(node);

    public override void ProcessFrame(TimelineNode node, object? playerData)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = node.LocalTime;
        var count = node.InputCount;
        for (var i = 0; i < count; i++)
        {
            if (node.GetInput(i).Behaviour is not T b || b.clip is not { } c)
            {
                continue;
            }

            if (t == 0)
            {
                b.DoReset(node);
            }

            if (c.Start <= t && t <= c.End && !b.isRunning)
            {
                b.DoStart(playerData);
            }

            // The elapsed time goes through single precision, as the clip behaviours were tuned with it.
            var elapsed = Math.Clamp((float)(t - c.Start), 0f, (float)c.Duration);
            b.DoUpdate(elapsed, c.Duration);

            // Read the window again: a start may have rewritten the clip's duration.
            if ((t < c.Start || t > c.End) && b.isRunning)
            {
                b.DoStop();
            }
        }
    }

    /// <summary>Resets every clip behaviour, caching them by input index on the way.</summary>
    protected void ResetBehaviour(TimelineNode playable)
    {
        ArgumentNullException.ThrowIfNull(playable);
        for (var i = 0; i < playable.InputCount; i++)
        {
            T? behaviour;
            if (i < behaviourList.Count && behaviourList[i] is { } cached)
            {
                behaviour = cached;
            }
            else
            {
                behaviour = playable.GetInput(i).Behaviour as T;
                if (behaviour is not null)
                {
                    behaviourList.Add(behaviour);
                }
            }

            behaviour?.DoReset(playable);
        }
    }
}
