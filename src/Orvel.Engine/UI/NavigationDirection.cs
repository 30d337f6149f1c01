/*
 * The four directions a NavigationEvent can carry beside its move vector.
 */
namespace Orvel.Engine.UI;

public enum NavigationDirection
{
    Left,
    Right,
    Up,
    Down,
}
