using Orvel.Engine.Scene;

namespace Orvel.Client.UI;

/// <summary>A list of animation ids that scenes and scripts read; it does nothing by itself.</summary>
public sealed class TweenPlay : Component
{
    public List<AnimationIdProperty> AnimationIds = [];
}
