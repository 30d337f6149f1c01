/*
 * Selects the curve AdvEasing.Evaluate applies to progress; values without a case there run
 * linearly.
 */
namespace Orvel.Engine.Novel.Graphics;

public enum AdvEaseType
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,
}
