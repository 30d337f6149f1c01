using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and its children: one state at a time,
/// optionally cross-faded from the last, advanced every frame by the engine's <see cref="AnimationSystem"/>.
/// </summary>
/// <remarks>
/// When it becomes live with no state playing it plays the controller's default state. A once or clamp-forever
/// state raises <see cref="StateEnded"/> when its clip ends and then plays its next state, if it has one; a once
/// state that stays holds its last pose and stops writing, a clamp-forever one keeps writing it. Loop and
/// ping-pong states raise <see cref="StateEnded"/> once per pass (at most once per frame). Main thread only.
/// </remarks>
public sealed partial class Animator : Component
{
    [Authored] private AnimatorController? _controller;
    [Authored] private float _speed = 1f;
    [Authored] private bool _unscaledTime;

    private AnimatorTargets? _targets;
    private AnimatorController? _boundTo;
    private AnimatorState? _state;
    private int _clipIndex;
    private float _time;
    private bool _ended;
    private AnimatorState? _fromState;
    private int _fromClipIndex;
    private float _fromTime;
    private float _fadeDuration;
    private float _fadeElapsed;

    /// <summary>Raised with the state's name when its clip ends (once per pass for looping clips).</summary>
    public event Action<string>? StateEnded;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _fromState = null;
            PlayDefaultIfLive();
        }
    }

    /// <summary>Multiplies every state's speed; 0 freezes the animator, 2 plays twice as fast.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The speed is not a finite number.</exception>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an animator's speed is a finite number");
    }

    /// <summary>Advance on real time, ignoring the engine's time scale (menus that animate while the game is paused).</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    /// <summary>The controller's clips in their authored order; empty without a controller.</summary>
    public IReadOnlyList<AnimationClip> Clips => _controller?.Clips ?? [];

    /// <summary>The name of the state playing, or null.</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>Seconds the current state has played, scaled by both speeds.</summary>
    public float StateTime => _time;

    /// <summary>
    /// The current state's time over its clip's length: 0 at the start, 1 at the end, and for loop, ping-pong and
    /// clamp-forever clips growing past 1 (2.5 is halfway through the third pass). A once state stays at 1.
    /// </summary>
    public float NormalizedTime => _state is null ? 0 : _state.Clip.Length > 0 ? _time / _state.Clip.Length : 1;

    /// <summary>How far a cross-fade has come: 0 all the outgoing state, 1 all the current one (also when no fade runs).</summary>
    public float CrossFadeWeight => _fromState is null ? 1 : Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1);

    public bool IsCrossFading => _fromState is not null;

    /// <summary>Plays a state from its start, posing its first frame at once.</summary>
    /// <param name="crossFade">Seconds over which the present pose blends into the new state's; 0 cuts.</param>
    /// <returns>False (with a warning logged) when there is no controller or no state of that name; nothing changes then.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The cross-fade time is not a finite number.</exception>
    public bool Play(string stateName, float crossFade = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!float.IsFinite(crossFade))
        {
            throw new ArgumentOutOfRangeException(nameof(crossFade), crossFade, "a cross-fade lasts a finite number of seconds");
        }

        if (_controller?.FindState(stateName) is not { } state)
        {
            Engine.Log.Warning(_controller is null
                ? $"{this}: cannot play '{stateName}': the animator has no controller"
                : $"{this}: the controller has no state '{stateName}'");
            return false;
        }

        var targets = Targets();
        if (crossFade > 0 && _state is not null)
        {
            targets.Hold(SceneObject);
            _fromState = _state;
            _fromClipIndex = _clipIndex;
            _fromTime = _time;
            _fadeDuration = crossFade;
            _fadeElapsed = 0;
        }
        else
        {
            _fromState = null;
        }

        _state = state;
        _clipIndex = IndexOf(state.Clip);
        _time = 0;
        _ended = false;
        Pose();
        return true;
    }

    /// <summary>Poses the clip of that name at <paramref name="time"/> seconds without changing the state.</summary>
    /// <returns>False (with a warning logged) when there is no controller or no clip of that name.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a finite number.</exception>
    public bool Sample(string clipName, float time)
    {
        AnimationClip.RequireFinite(time);
        if (_controller?.FindClip(clipName) is not { } clip)
        {
            Engine.Log.Warning(_controller is null
                ? $"{this}: cannot sample '{clipName}': the animator has no controller"
                : $"{this}: the controller has no clip '{clipName}'");
            return false;
        }

        Targets().Pose(SceneObject, clip, IndexOf(clip), time);
        return true;
    }

    protected override void OnEnabled()
    {
        Engine.Animation().Register(this);
        PlayDefaultIfLive();
    }

    protected override void OnDisabled() => Engine.Animation().Unregister(this);

    private void PlayDefaultIfLive()
    {
        if (IsLive && _state is null && _controller?.DefaultState is { } name)
        {
            Play(name);
        }
    }

    private AnimatorTargets Targets()
    {
        if (_targets is null || !ReferenceEquals(_boundTo, _controller))
        {
            _targets = new AnimatorTargets(_controller!);
            _boundTo = _controller;
        }

        return _targets;
    }

    private int IndexOf(AnimationClip clip)
    {
        var clips = _controller!.Clips;
        for (var i = 0; i < clips.Count; i++)
        {
            if (ReferenceEquals(clips[i], clip))
            {
                return i;
            }
        }

        return -1;
    }
}
