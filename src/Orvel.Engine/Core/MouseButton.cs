/*
 * Tells the three mouse buttons apart, numbered from 0 in declaration order.
 */
namespace Orvel.Engine.Core;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
