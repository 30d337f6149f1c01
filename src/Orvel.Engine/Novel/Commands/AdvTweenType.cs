namespace Orvel.Engine.Novel.Commands;

public enum AdvTweenType
{
    /// <summary>Moves the object to x, y in its canvas's space.</summary>
    MoveTo,
}
