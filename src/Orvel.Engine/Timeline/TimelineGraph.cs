using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// One played (or previewed) timeline: for every track that built, its mixer node with its clip nodes connected
/// in clip order. The player evaluates it once per frame; each mixer is stepped with its track's bound object.
/// </summary>
/// <remarks>Main thread only. A graph is dropped when it stops; a new play builds a new one.</remarks>
public sealed class TimelineGraph
{
    private Built[] _tracks = [];
    private ActivationHolds? _activationHolds;

    internal TimelineGraph(TimelinePlayer player, TimelineAsset asset, bool preview)
    {
        Player = player;
        Owner = player.SceneObject;
        Asset = asset;
        IsPreview = preview;
    }

    /// <summary>The caster: the object whose player built the graph.</summary>
    public SceneObject Owner { get; }

    public TimelinePlayer Player { get; }

    public TimelineAsset Asset { get; }

    /// <summary>The time being evaluated, in seconds on the timeline's clock.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// True for a graph evaluated by <see cref="TimelinePlayer.Evaluate"/> without playing (an authoring preview):
    /// behaviours show the state at the time but do nothing that belongs to a running game.
    /// </summary>
    public bool IsPreview { get; }

    /// <summary>True while evaluating a time that was set (a seek or a preview) rather than reached by playing forward.</summary>
    public bool IsJump { get; private set; }

    /// <summary>How many tracks built and are evaluated.</summary>
    public int TrackCount => _tracks.Length;

    internal bool IsStopped { get; private set; }

    /// <summary>What the activation tracks of this graph give back to their objects; made for the first such track.</summary>
    internal ActivationHolds ActivationHolds => _activationHolds ??= new();

    /// <summary>Makes a node carrying its own <see cref="TimelineBehaviour.ShallowCopy"/> of the template, or no behaviour.</summary>
    public TimelineNode CreateNode(TimelineBehaviour? template, int inputCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var copy = template?.ShallowCopy();
        var node = new TimelineNode(this, copy, inputCount);
        if (copy is not null)
        {
            copy.Graph = this;
        }

        return node;
    }

    /// <summary>Makes a mixer node carrying <paramref name="mixer"/> itself (a fresh instance per graph).</summary>
    public TimelineNode CreateMixerNode(TimelineBehaviour mixer, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        mixer.Graph = this;
        return new TimelineNode(this, mixer, inputCount);
    }

    /// <summary>Connects a clip node to input <paramref name="input"/> of a mixer.</summary>
    /// <exception cref="ArgumentException">A node belongs to another graph.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The mixer has no such input.</exception>
    public void Connect(TimelineNode clip, TimelineNode mixer, int input)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(mixer);
        if (clip.Graph != this || mixer.Graph != this)
        {
            throw new ArgumentException("both nodes must belong to this graph");
        }

        mixer.SetInput(input, clip);
    }

    /// <summary>The mixer node of a built track, or null when the track did not build (or is muted).</summary>
    public TimelineNode? MixerOf(TimelineTrack track)
    {
        foreach (var built in _tracks)
        {
            if (built.Track == track)
            {
                return built.Mixer;
            }
        }

        return null;
    }

    /// <summary>Builds every track that is not muted, mixer first; a track whose build throws is logged and left out.</summary>
    internal void Build()
    {
        var tracks = Asset.Tracks;
        var built = new List<Built>(tracks.Count);
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.Muted)
            {
                continue;
            }

            try
            {
                var clips = track.Clips;
                var mixer = track.CreateMixer(this, Owner, clips.Count)
                    ?? throw new InvalidOperationException("the track made no mixer");
                if (mixer.Graph != this)
                {
                    throw new InvalidOperationException("the track's mixer belongs to another graph");
                }

                for (var c = 0; c < clips.Count; c++)
                {
                    var node = clips[c].Asset.CreateClipNode(this, Owner) ?? throw new InvalidOperationException($"clip {c} made no node");
                    Connect(node, mixer, c);
                }

                built.Add(new Built(track, i, mixer));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Owner.Engine.Log.Error($"{Describe(track)}: the track did not build and does not play: {e.GetType().Name}: {e.Message}");
            }
        }

        _tracks = [.. built];
    }

    internal void Start()
    {
        foreach (var built in _tracks)
        {
            if (IsStopped)
            {
                return;
            }

            try
            {
                built.Mixer.Behaviour?.OnGraphStart(built.Mixer);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Owner.Engine.Log.Exception(e, $"{Describe(built.Track)}: start failed");
            }
        }
    }

    /// <summary>Steps every built track at <paramref name="time"/>; a track that throws ends its step for this frame only.</summary>
    internal void Evaluate(double time, bool jump, object?[] bindings)
    {
        Time = time;
        IsJump = jump;
        var tracks = _tracks;
        for (var i = 0; i < tracks.Length && !IsStopped; i++)
        {
            var built = tracks[i];
            try
            {
                built.Mixer.Behaviour?.ProcessFrame(built.Mixer, bindings[built.Index]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The same text every frame, so the log's repeat limit folds a track that fails on and on into one line and a count.
                Owner.Engine.Log.Exception(e, $"{Describe(built.Track)}: the track's step failed");
            }
        }
    }

    /// <summary>Sends the stop to every mixer once; the graph evaluates nothing afterwards.</summary>
    internal void Stop()
    {
        if (IsStopped)
        {
            return;
        }

        IsStopped = true;
        foreach (var built in _tracks)
        {
            try
            {
                built.Mixer.Behaviour?.OnGraphStop(built.Mixer);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Owner.Engine.Log.Exception(e, $"{Describe(built.Track)}: stop failed");
            }
        }
    }

    internal string Describe(TimelineTrack track) => $"timeline '{Asset.Name}' on '{Owner.Name}', track {track}";

    private readonly record struct Built(TimelineTrack Track, int Index, TimelineNode Mixer);
}
