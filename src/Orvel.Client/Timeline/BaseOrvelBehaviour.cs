using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Timeline;

/// <summary>
/// The behaviour of one battle-track clip: started once when the timeline's time enters the clip's window,
/// updated every evaluated frame inside it with the time elapsed in the clip, stopped when the time leaves, and
/// reset (stopped whether running or not) when the graph starts and stops and on every frame at time 0.
/// </summary>
/// <remarks>
/// Public fields are the clip's authored settings; each graph steps its own shallow copy of the clip asset's
/// template, so lists and other objects in those fields are shared by every copy of one clip. Main thread only.
/// </remarks>
public abstract class BaseOrvelBehaviour : TimelineBehaviour
{
    /// <summary>The clip this behaviour belongs to; set when the track builds its mixer.</summary>
    [NotAuthored] public TimelineClip? clip;

    /// <summary>The caster: the object whose timeline player built the graph.</summary>
    [NotAuthored] public SceneObject? owner;

    private bool _isRunning;

    /// <summary>True between start and stop.</summary>
    public bool isRunning => _isRunning;

    /// <summary>The clip, which every built behaviour has.</summary>
    protected TimelineClip Clip => clip ?? throw new InvalidOperationException($"{GetType().Name} belongs to no clip: its track did not build it");

    /// <summary>The caster, which every built behaviour has.</summary>
    protected SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} has no caster: its track did not build it");

    /// <summary>True while the game plays the timeline; false in an authoring preview (<see cref="TimelinePlayer.Evaluate"/>).</summary>
    protected bool IsApplicationPlaying => !Graph.IsPreview;

    public void DoStart(object? playerData)
    {
        _isRunning = true;
        OnStart(playerData);
    }

    public void DoUpdate(double timeSinceStart, double duration)
    {
        if (_isRunning)
        {
            OnUpdate(timeSinceStart, duration);
        }
    }

    public void DoStop()
    {
        _isRunning = false;
        OnStop();
    }

    /// <summary>Stops the clip whether it was running or not, then lets it undo what a preview left behind.</summary>
    public void DoReset(TimelineNode playable)
    {
        _isRunning = false;
        OnStop();
        OnReset(playable);
    }

    /// <summary>The object bound to the track as a scene object (a bound component stands for its object), or null.</summary>
    protected static SceneObject? BoundObject(object? playerData) => playerData switch
    {
        SceneObject sceneObject => sceneObject,
        Component component => component.SceneObject,
        _ => null,
    };

    /// <summary>The clip becomes active.</summary>
    protected abstract void OnStart(object? playerData);

    /// <summary>One evaluated frame while running: seconds since the clip's start (0..duration) and the clip's duration.</summary>
    protected abstract void OnUpdate(double timeSinceStart, double duration);

    /// <summary>The clip becomes inactive, or is reset.</summary>
    protected abstract void OnStop();

    /// <summary>After the stop step of every reset, with the track's mixer node.</summary>
    protected virtual void OnReset(TimelineNode playable)
    {
    }
}
