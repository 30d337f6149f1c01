namespace Orvel.Client.UI;

/// <summary>The edge a <see cref="SlicedFilledImage"/> fills from, towards the opposite one.</summary>
public enum SlicedFillDirection
{
    Right,
    Left,
    Up,
    Down,
}
