/*
 * Says how a Light shines; a new Light starts as Directional.
 */
namespace Orvel.Engine.Rendering;

public enum LightType
{
    Directional,
    Spot,
    Point,
}
