using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Startup;

/// <summary>
/// A tween with an id that brings a UI element in: the element waits at an offset from its authored place and
/// slides there when played. <see cref="PlayAll"/> starts every tween with one id, as the startup screen does with "next_ui".
/// </summary>
/// <remarks>Main thread only; live tweens are kept in a list of their own so they can be played by id.</remarks>
public sealed class StartupTween : Component
{
    public string id = "";

    /// <summary>Where the element starts, relative to its authored position.</summary>
    public Vector2 offset;

    public float duration = 0.5f;

    public float delay;

    private static readonly List<StartupTween> Live = [];

    private Vector2 _target;
    private float _elapsed = -1;

    public bool IsPlaying => _elapsed >= 0;

    /// <summary>Plays every tween with this id in the active scenes; the number played.</summary>
    public static int PlayAll(string tweenId)
    {
        var played = 0;
        foreach (var tween in Live.ToArray())
        {
            if (tween.id == tweenId)
            {
                tween.Play();
                played++;
            }
        }

        return played;
    }

    public void Play() => _elapsed = 0;

    protected override void OnCreated()
    {
        Live.Add(this);
        if (GetComponent<RectNode>() is { } rect)
        {
            _target = rect.AnchoredPosition;
            rect.AnchoredPosition = _target + offset;
        }
    }

    protected override void OnDestroyed() => Live.Remove(this);

    protected override void OnFrame()
    {
        if (_elapsed < 0 || GetComponent<RectNode>() is not { } rect)
        {
            return;
        }

        _elapsed += Engine.Time.UnscaledDeltaTime;
        var t = duration <= 0 ? 1 : Math.Clamp((_elapsed - delay) / duration, 0, 1);
        var eased = 1 - ((1 - t) * (1 - t));
        rect.AnchoredPosition = _target + (offset * (1 - eased));
        if (t >= 1)
        {
            _elapsed = -1;
        }
    }
}
