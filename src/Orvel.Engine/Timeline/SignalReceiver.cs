using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// Hears the signals of timeline signal tracks: each reaction whose signal name matches is invoked, in index
/// order. Authored as <c>"reactions": [{"signal": "hold"}]</c>; scripts and code add listeners to a reaction's
/// event or replace the event with <see cref="ChangeReactionAtIndex"/>.
/// </summary>
/// <remarks>Main thread only. A receiver that is not live hears nothing.</remarks>
public sealed class SignalReceiver : Component
{
    [Authored] private List<SignalReaction> _reactions = [];

    public List<SignalReaction> Reactions => _reactions;

    /// <summary>Replaces the event of reaction <paramref name="index"/>, keeping its signal name.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no reaction at that index.</exception>
    public void ChangeReactionAtIndex(int index, TimelineEvent reaction)
    {
        ArgumentNullException.ThrowIfNull(reaction);
        if ((uint)index >= (uint)_reactions.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the receiver has {_reactions.Count} reactions");
        }

        _reactions[index].Event = reaction;
    }

    /// <summary>Invokes every reaction to <paramref name="signal"/>; a reaction whose listener throws is logged and the next one still runs.</summary>
    /// <returns>How many reactions answered.</returns>
    public int Receive(string signal)
    {
        var answered = 0;
        for (var i = 0; i < _reactions.Count; i++)
        {
            var reaction = _reactions[i];
            if (reaction.Signal != signal)
            {
                continue;
            }

            answered++;
            try
            {
                reaction.Event.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Log.Exception(e, $"{this}: reaction {i} to signal '{signal}' failed");
            }
        }

        return answered;
    }
}
