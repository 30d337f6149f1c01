/*
 * Selects the shape PrimitiveMeshes.Create builds; a value without a case there throws.
 */
namespace Orvel.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Quad,
    Plane,
}
