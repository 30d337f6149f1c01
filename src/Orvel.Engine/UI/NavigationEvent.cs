using System.Numerics;

namespace Orvel.Engine.UI;

/// <summary>A navigation move (arrow keys or a pad) sent to the selected element.</summary>
public sealed record NavigationEvent(Vector2 MoveVector, NavigationDirection Direction);
