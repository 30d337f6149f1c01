using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on this object (the caster). Play builds a graph and starts it at time 0;
/// the engine's <see cref="TimelineSystem"/> then evaluates it once per frame at the timelines step: the first
/// frame at exactly 0, every later one after advancing by the frame's game (or unscaled) delta. At the end the
/// duration itself is evaluated once, then the player stops or holds, as <see cref="EndBehaviour"/> says.
/// </summary>
/// <remarks>
/// Main thread only. Disabling or destroying the player stops it. Bindings go by output name: every track whose
/// output has the name gets the object. Play on a paused player resumes it; Play on a playing one does nothing.
/// </remarks>
public sealed partial class TimelinePlayer : Component, ILiveMember
{
    [Authored] private TimelineAsset? _asset;
    [Authored] private bool _playOnAwake = true;
    [Authored] private TimelineEndBehaviour _endBehaviour;
    [Authored] private bool _unscaledTime;
    [Authored] private List<TimelineBinding> _bindings = [];

    private TimelineGraph? _graph;
    private double _time;
    private bool _holdNextStep;
    private bool _jumped;

    bool ILiveMember.Wanted { get; set; }

    bool ILiveMember.Listed { get; set; }

    /// <summary>Raised once each time playback ends: at the end of a stopping timeline, or by Stop, disabling or destroying.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>The timeline to play. Setting another one stops the player first.</summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value))
            {
                return;
            }

            // Set before the stop, so a Stopped listener that plays again plays this timeline, not the old one under this name.
            _asset = value;
            Stop();
        }
    }

    /// <summary>Play when the player becomes live (on activation), if it has an asset.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    public TimelineEndBehaviour EndBehaviour { get => _endBehaviour; set => _endBehaviour = value; }

    /// <summary>Advance on real time, ignoring the engine's time scale.</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    public TimelineState State { get; private set; }

    public bool IsPlaying => State == TimelineState.Playing;

    /// <summary>The asset's duration in seconds; 0 without an asset.</summary>
    public double Duration => _asset?.Duration ?? 0;

    /// <summary>
    /// The current time in seconds. Setting it seeks (clamped to 0..<see cref="Duration"/>): the next step evaluates
    /// there without advancing, and clips are started and stopped by the new time alone (markers passed over do not fire).
    /// A seek on a stopped player is forgotten: Play starts at 0.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a finite number.</exception>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a timeline's time is a finite number of seconds");
            }

            _time = Math.Clamp(value, 0, Duration);
            _holdNextStep = true;
            _jumped = true;
        }
    }

    /// <summary>The asset's outputs in track order; empty without an asset.</summary>
    public IReadOnlyList<TimelineOutput> Outputs => _asset?.Outputs ?? [];

    /// <summary>The graph being played or previewed, or null.</summary>
    public TimelineGraph? Graph => _graph;

    /// <summary>Plays the asset from 0 (building a new graph), resumes a paused player, and leaves a playing one alone.</summary>
    /// <returns>False (with a warning) when there is nothing to play or the player is not live.</returns>
    public bool Play()
    {
        if (State == TimelineState.Paused)
        {
            Resume();
            return true;
        }

        if (State == TimelineState.Playing)
        {
            return true;
        }

        if (_asset is null || !IsLive)
        {
            Engine.Log.Warning(_asset is null ? $"{this}: there is no timeline to play" : $"{this}: cannot play '{_asset.Name}': the player is not active");
            return false;
        }

        DropPreview();
        var graph = new TimelineGraph(this, _asset, preview: false);
        _bound = ResolveBindings(_asset);
        graph.Build();
        _graph = graph;
        _time = 0;
        _holdNextStep = true;
        _jumped = false;
        State = TimelineState.Playing;
        graph.Start();
        return true;
    }

    /// <summary>Plays <paramref name="asset"/> from its start, stopping whatever played before (even the same asset).</summary>
    public bool Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _asset = asset;
        Stop();
        return Play();
    }

    /// <summary>Freezes time; the graph is still evaluated every frame at the held time.</summary>
    public void Pause()
    {
        if (State == TimelineState.Playing)
        {
            State = TimelineState.Paused;
        }
    }

    public void Resume()
    {
        if (State == TimelineState.Paused)
        {
            State = TimelineState.Playing;
        }
    }

    /// <summary>Stops playback (stop sent to every mixer, graph dropped, <see cref="Stopped"/> raised) or drops a preview graph.</summary>
    public void Stop()
    {
        if (State == TimelineState.Stopped)
        {
            DropPreview();
            return;
        }

        var graph = _graph!;
        State = TimelineState.Stopped;
        _graph = null;
        graph.Stop();
        RaiseStopped();
    }

    /// <summary>
    /// Shows the timeline at <paramref name="time"/> without playing it (an authoring preview, for a scrubbing tool):
    /// builds a preview graph the first time and evaluates it once with <see cref="TimelineGraph.IsPreview"/> true.
    /// Stop, Play or another asset drops the preview graph.
    /// </summary>
    /// <exception cref="InvalidOperationException">The player is playing or paused, or has no asset.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a finite number.</exception>
    public void Evaluate(double time)
    {
        if (State != TimelineState.Stopped)
        {
            throw new InvalidOperationException($"{this}: stop the player before previewing");
        }

        var asset = _asset ?? throw new InvalidOperationException($"{this}: there is no timeline to preview");
        if (!double.IsFinite(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "a timeline's time is a finite number of seconds");
        }

        if (_graph is null)
        {
            var graph = new TimelineGraph(this, asset, preview: true);
            _bound = ResolveBindings(asset);
            graph.Build();
            _graph = graph;
            graph.Start();
        }

        _time = Math.Clamp(time, 0, asset.Duration);
        _graph.Evaluate(_time, jump: true, _bound);
    }

    protected override void OnEnabled()
    {
        Engine.Timelines().Register(this);
        if (_playOnAwake && _asset is not null)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        Stop();
        Engine.Timelines().Unregister(this);
    }

    /// <summary>One frame of the timelines step.</summary>
    internal void Step(float delta)
    {
        var graph = _graph;
        if (graph is null || graph.IsPreview)
        {
            return;
        }

        if (!_holdNextStep && State == TimelineState.Playing)
        {
            _time += delta;
        }

        var jumped = _jumped;
        _holdNextStep = false;
        _jumped = false;
        var ended = _time >= graph.Asset.Duration;
        if (ended)
        {
            _time = graph.Asset.Duration;
        }

        graph.Evaluate(_time, jumped, _bound);
        if (ended && ReferenceEquals(graph, _graph) && State == TimelineState.Playing && _endBehaviour == TimelineEndBehaviour.Stop)
        {
            Stop();
        }
    }

    private void DropPreview()
    {
        if (_graph is { IsPreview: true } preview)
        {
            _graph = null;
            preview.Stop();
        }
    }

    private void RaiseStopped()
    {
        if (Stopped is not { } handlers)
        {
            return;
        }

        // One failing listener must not keep the others from hearing the end.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<TimelinePlayer>)handler)(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Log.Exception(e, $"{this}: a Stopped listener failed");
            }
        }
    }
}
