/*
 * Gives the stage a finger's contact is in, carried by Touch.Phase.
 */
namespace Orvel.Engine.Core;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}
