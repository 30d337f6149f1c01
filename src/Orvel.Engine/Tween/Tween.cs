namespace Orvel.Engine.Tween;

/// <summary>
/// One value animated over game time: after its delay it calls <see cref="Apply"/> with the eased progress from 0 to 1.
/// </summary>
/// <remarks>Tweens live in a <see cref="TweenSystem"/>, which advances them once per frame on the main thread.</remarks>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _delayLeft;
    private float _elapsed;
    private int _loopsDone;

    /// <param name="target">What the tween animates; restarts and kills by target find it through this.</param>
    /// <param name="duration">Seconds of game time for one pass; zero jumps to the end.</param>
    /// <param name="apply">Receives the eased progress, 0 at the start and 1 at the end of a pass.</param>
    public Tween(object? target, float duration, Action<float> apply)
    {
        if (duration < 0 || float.IsNaN(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero seconds or more");
        }

        Target = target;
        Duration = duration;
        _apply = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    /// <summary>Any key that plays or restarts the tween by id; compared with <see cref="object.Equals(object?)"/>.</summary>
    public object? Id { get; set; }

    public object? Target { get; }

    public float Duration { get; }

    /// <summary>Seconds of game time before the first pass.</summary>
    public float Delay { get; set; }

    /// <summary>Passes to run; zero or less repeats for ever.</summary>
    public int Loops { get; set; } = 1;

    /// <summary>Maps linear progress to the applied progress; linear when absent.</summary>
    public Func<float, float>? Ease { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Called once when the last pass ends.</summary>
    public Action? Completed { get; set; }

    /// <summary>Starts or resumes; a completed tween stays completed until restarted.</summary>
    public void Play() => IsPlaying = !IsComplete;

    public void Pause() => IsPlaying = false;

    /// <summary>Rewinds to the start value and plays, waiting the delay again when asked.</summary>
    public void Restart(bool includeDelay = true)
    {
        _delayLeft = includeDelay ? Delay : 0;
        _elapsed = 0;
        _loopsDone = 0;
        IsComplete = false;
        IsPlaying = true;
        Set(0);
    }

    internal void Begin(bool autoPlay)
    {
        _delayLeft = Delay;
        IsPlaying = autoPlay;
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying || IsComplete)
        {
            return;
        }

        if (_delayLeft > 0)
        {
            _delayLeft -= seconds;
            if (_delayLeft > 0)
            {
                return;
            }

            seconds = -_delayLeft;
            _delayLeft = 0;
        }

        _elapsed += seconds;
        while (Duration <= 0 || _elapsed >= Duration)
        {
            _loopsDone++;
            if (Loops > 0 && _loopsDone >= Loops)
            {
                Finish();
                return;
            }

            if (Duration <= 0)
            {
                // A zero-length pass that repeats for ever would never leave this loop.
                Set(1);
                return;
            }

            _elapsed -= Duration;
        }

        Set(_elapsed / Duration);
    }

    private void Finish()
    {
        Set(1);
        IsComplete = true;
        IsPlaying = false;
        Completed?.Invoke();
    }

    private void Set(float linear) => _apply(Ease is null ? linear : Ease(linear));
}
