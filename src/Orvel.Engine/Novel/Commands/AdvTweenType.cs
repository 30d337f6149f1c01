namespace Orvel.Engine.Novel.Commands;

public enum AdvTweenType
{
    /// <summary>Moves the object to x, y in its canvas's space.</summary>
    MoveTo,

    /// <summary>Moves the object by x, y.</summary>
    MoveBy,
}
