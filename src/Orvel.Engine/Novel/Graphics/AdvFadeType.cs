/*
 * Tells a fade in from a fade out; an unset value reads as FadeIn.
 */
namespace Orvel.Engine.Novel.Graphics;

public enum AdvFadeType
{
    FadeIn = 0,
    FadeOut = 1,
}
