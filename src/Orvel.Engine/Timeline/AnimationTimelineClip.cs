using Orvel.Engine.Content;

namespace Orvel.Engine.Timeline;

/// <summary>A clip of an "animation" track: the animator state it plays when it starts, and the cross-fade into it.</summary>
public sealed class AnimationTimelineClip : TimelineClipAsset
{
    [Authored] private string _state = "";
    [Authored] private float _crossFade;

    public override string ClipName => _state.Length > 0 ? _state : "Animation";

    /// <summary>The state played on the bound animator.</summary>
    public string State { get => _state; set => _state = value ?? ""; }

    /// <summary>Seconds of cross-fade from the animator's present pose; 0 cuts.</summary>
    public float CrossFade { get => _crossFade; set => _crossFade = value; }
}
