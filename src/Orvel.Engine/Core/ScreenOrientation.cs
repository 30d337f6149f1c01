/*
 * Distinguishes two portrait and two landscape orientations, numbered from 0.
 */
namespace Orvel.Engine.Core;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
