using Orvel.Engine.Content;

namespace Orvel.Engine.Timeline;

/// <summary>One reaction of a <see cref="SignalReceiver"/>: the signal it answers and the event it invokes.</summary>
[AuthoredData]
public sealed class SignalReaction
{
    [Authored] private string _signal = "";
    private TimelineEvent _event = new();

    public SignalReaction()
    {
    }

    public SignalReaction(string signal, TimelineEvent? reaction = null)
    {
        Signal = signal;
        _event = reaction ?? new TimelineEvent();
    }

    public string Signal { get => _signal; set => _signal = value ?? ""; }

    public TimelineEvent Event
    {
        get => _event;
        set => _event = value ?? throw new ArgumentNullException(nameof(value));
    }
}
