using System.Numerics;
using Orvel.Engine.Content;

namespace Orvel.Engine.Particles;

/// <summary>
/// Where new particles start and which way they fly, in the object's space: a cone along +z within
/// <see cref="Angle"/> from a disc of <see cref="Radius"/>; a sphere or a hemisphere (the +z half) outward from within
/// the radius; a box along +z from within <see cref="Size"/>; a circle outward in the x–y plane from a ring of the
/// radius over <see cref="Arc"/> degrees; an edge along +y from a line of length 2 × radius on x.
/// </summary>
[AuthoredData]
public sealed class ParticleShape
{
    [Authored] private ParticleShapeType _type = ParticleShapeType.Cone;
    [Authored] private float _angle = 25;
    [Authored] private float _radius = 1;
    [Authored] private Vector3 _size = Vector3.One;
    [Authored] private float _arc = 360;
    [Authored] private Vector3 _position;
    [Authored] private Quaternion _rotation = Quaternion.Identity;

    public ParticleShapeType Type { get => _type; set => _type = value; }

    /// <summary>Degrees from +z (cone).</summary>
    public float Angle { get => _angle; set => _angle = value; }

    public float Radius { get => _radius; set => _radius = value; }

    /// <summary>The box's full size.</summary>
    public Vector3 Size { get => _size; set => _size = value; }

    /// <summary>Degrees of the circle used, from +x towards +y.</summary>
    public float Arc { get => _arc; set => _arc = value; }

    /// <summary>The shape's offset from the object.</summary>
    public Vector3 Position { get => _position; set => _position = value; }

    public Quaternion Rotation { get => _rotation; set => _rotation = value; }

    /// <summary>A start point and a unit direction in the object's space.</summary>
    internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        switch (_type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                direction = UnitVector(ref random);
                if (_type == ParticleShapeType.Hemisphere)
                {
                    direction.Z = MathF.Abs(direction.Z);
                }

                position = direction * (_radius * MathF.Cbrt(random.Next()));
                break;
            case ParticleShapeType.Box:
                position = new Vector3(random.Next() - 0.5f, random.Next() - 0.5f, random.Next() - 0.5f) * _size;
                direction = Vector3.UnitZ;
                break;
            case ParticleShapeType.Circle:
                var arc = random.Next() * _arc * MathF.PI / 180;
                direction = new Vector3(MathF.Cos(arc), MathF.Sin(arc), 0);
                position = direction * _radius;
                break;
            case ParticleShapeType.Edge:
                position = new Vector3(((random.Next() * 2) - 1) * _radius, 0, 0);
                direction = Vector3.UnitY;
                break;
            default:
                Cone(ref random, out position, out direction);
                break;
        }

        position = Vector3.Transform(position, _rotation) + _position;
        direction = Vector3.Transform(direction, _rotation);
    }

    /// <summary>From a point of the disc, along the cone's slant at that point (the centre flies straight ahead).</summary>
    private void Cone(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        var around = random.Next() * MathF.Tau;
        var out01 = MathF.Sqrt(random.Next());
        var (sin, cos) = MathF.SinCos(around);
        position = new Vector3(cos * _radius * out01, sin * _radius * out01, 0);
        var tilt = Math.Clamp(_angle, 0, 90) * MathF.PI / 180 * out01;
        var (sinTilt, cosTilt) = MathF.SinCos(tilt);
        direction = new Vector3(cos * sinTilt, sin * sinTilt, cosTilt);
        if (_radius <= 0)
        {
            // A point source spreads over the whole cone rather than along one slant.
            var spread = MathF.Acos(1 - (random.Next() * (1 - MathF.Cos(Math.Clamp(_angle, 0, 90) * MathF.PI / 180))));
            (sinTilt, cosTilt) = MathF.SinCos(spread);
            direction = new Vector3(cos * sinTilt, sin * sinTilt, cosTilt);
        }
    }

    private static Vector3 UnitVector(ref ParticleRandom random)
    {
        var z = (random.Next() * 2) - 1;
        var around = random.Next() * MathF.Tau;
        var ring = MathF.Sqrt(Math.Max(0, 1 - (z * z)));
        var (sin, cos) = MathF.SinCos(around);
        return new Vector3(ring * cos, ring * sin, z);
    }
}
