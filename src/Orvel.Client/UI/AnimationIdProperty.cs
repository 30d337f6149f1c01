namespace Orvel.Client.UI;

/// <summary>One animation id of a <see cref="TweenPlay"/>.</summary>
public sealed class AnimationIdProperty
{
    public string id = "";
}
