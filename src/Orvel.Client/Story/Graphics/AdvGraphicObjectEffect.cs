using System.Numerics;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.Engine.Skeleton;
using Orvel.Engine.Timeline;
using Orvel.Engine.UI;

namespace Orvel.Client.Story.Graphics;

/// <summary>
/// The game's effect object: particle systems and meshes drawn at their layer's depth, an optional skeletal animation
/// chosen by the effect row, and an optional timeline that holds at its first signal (its looping middle) until the
/// effect is stopped, with the camera's post-processing switched on while it plays.
/// </summary>
public sealed class AdvGraphicObjectEffect : AdvTemplateRendererBase
{
    private bool _particlesStopping;
    private bool _endsWithTimeline;
    private bool _postProcessEnabled;

    /// <summary>The post-processing layer of the effect row's camera; on while the timeline plays.</summary>
    public PostProcessingLayer? postProcessLayer { get; private set; }

    public TimelinePlayer? timelineDirector { get; private set; }

    /// <summary>The receiver whose first reaction holds the timeline.</summary>
    public SignalReceiver? signalReceiver { get; private set; }

    public bool timelineIsStopped { get; private set; }

    /// <summary>A stopped effect whose particles still live stays until they have died out.</summary>
    public override bool IsAlive => !_particlesStopping || ParticleSystems().Exists(static s => s.IsAlive());

    /// <summary>Effects are authored about the world's origin.</summary>
    public override void Init(AdvGraphicObject parentObject)
    {
        base.Init(parentObject);
        Node.Position = Vector3.Zero;
    }

    /// <summary>An effect keeps its authored colours whatever the object's colour.</summary>
    public override void OnEffectColorsChange(AdvEffectColor color)
    {
    }

    /// <summary>Layers the effect, picks its animation and plays its timeline.</summary>
    public override void SetCommandArg(AdvCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        ApplyLayerSortingOrder();
        PlayAnimation(command.RowData.Cell(AdvColumn.ARG3));
        PlayTimeline(command as AdvCommandEffect);
    }

    /// <summary>
    /// Ends the effect: "stop" lets live particles die out in place, the other stop types remove particles at once;
    /// an effect with a timeline and no particles first plays the rest of its timeline.
    /// </summary>
    public override void Stop(AdvEffectStopType stopType)
    {
        var systems = ParticleSystems();
        if (systems.Count > 0)
        {
            if (stopType != AdvEffectStopType.Stop)
            {
                ParentObject.FadeOut(0, AdvEaseType.Linear);
                return;
            }

            _particlesStopping = true;
            foreach (var system in systems)
            {
                system.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
            }

            return;
        }

        if (timelineDirector is not { } director)
        {
            ParentObject.FadeOut(0, AdvEaseType.Linear);
            return;
        }

        director.Resume();
        if (timelineIsStopped || signalReceiver is null)
        {
            EndWithTimeline();
        }
        else
        {
            _endsWithTimeline = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (timelineDirector is { } director)
        {
            director.Stopped -= OnTimelineStopped;
        }

        // However the effect goes, the screen effects it switched on go with it.
        DisablePostProcess();
    }

    private void ApplyLayerSortingOrder()
    {
        if (Node.Parent?.Parent?.Owner.GetComponent<Canvas>() is not { } layerCanvas)
        {
            return;
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true))
        {
            renderer.SortingOrder = layerCanvas.SortingOrder;
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.SortingOrder = layerCanvas.SortingOrder;
        }
    }

    /// <summary>The effect row's Arg3 names the animation of the effect's skeleton; empty keeps the authored one.</summary>
    private void PlayAnimation(string animationName)
    {
        if (animationName.Length > 0 && SceneObject.GetComponentInChildren<SkeletonPlayer>(includeInactive: true) is { } skeleton)
        {
            skeleton.CurrentAnimation = animationName;
        }
    }

    private void PlayTimeline(AdvCommandEffect? command)
    {
        if (timelineDirector is { } previous)
        {
            previous.Stopped -= OnTimelineStopped;
        }

        timelineDirector = SceneObject.GetComponentInChildren<TimelinePlayer>();
        if (timelineDirector is not { } director)
        {
            return;
        }

        timelineIsStopped = false;
        director.Stopped += OnTimelineStopped;
        postProcessLayer = command?.PostProcessLayer;
        if (postProcessLayer is { } layer)
        {
            layer.Enabled = true;
            _postProcessEnabled = true;
        }

        signalReceiver = SceneObject.GetComponentInChildren<SignalReceiver>();
        if (signalReceiver is { } receiver)
        {
            if (receiver.Reactions.Count == 0)
            {
                Engine.Log.Warning($"{this}: the signal receiver has no reaction to hold the timeline at; it plays through");
                signalReceiver = null;
            }
            else
            {
                var hold = new TimelineEvent();
                hold.AddListener(OnReceiver);
                receiver.ChangeReactionAtIndex(0, hold);
            }
        }

        // A timeline that cannot play (no asset) has nothing to wait for when the effect stops.
        timelineIsStopped = !director.Play();
    }

    private void OnReceiver() => timelineDirector?.Pause();

    private void OnTimelineStopped(TimelinePlayer player)
    {
        timelineIsStopped = true;
        if (_endsWithTimeline)
        {
            EndWithTimeline();
        }
    }

    private void EndWithTimeline()
    {
        _endsWithTimeline = false;
        ParentObject.FadeOut(0, AdvEaseType.Linear);
        DisablePostProcess();
    }

    private void DisablePostProcess()
    {
        if (_postProcessEnabled && postProcessLayer is { IsDestroyed: false } layer)
        {
            layer.Enabled = false;
        }

        _postProcessEnabled = false;
    }
}
