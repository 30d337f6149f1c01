/*
 * Builds the mesh of a partly filled image. AddFilled handles the straight fills itself with one
 * cropped rectangle, and turns a radial fill into a centre, a start angle and a signed sweep for
 * AddFan. AddFan finds the outline points with EdgePoint, and every vertex gets its texture
 * coordinate from UvAt, so the sprite is cut off rather than squeezed. Angles are in degrees,
 * counter-clockwise from the right, with y up.
 */
using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.UI;

public sealed partial class Image
{
    private void AddFilled(UIMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        if (_fillAmount <= 0)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var width = rect.Width * _fillAmount;
                // Origin 1 fills from the right, other values from the left. A rectangle from x 0
                // to 200 filled to 0.25 from the right becomes x 150 to 200, with u from 0.75 to 1
                // of the sprite's range.
                var part = _fillOrigin == 1 ? rect with { X = rect.XMax - width, Width = width } : rect with { Width = width };
                mesh.AddRect(part, Color, UvAt(rect, part.Min, uvMin, uvMax), UvAt(rect, part.Max, uvMin, uvMax));
                return;
            }

            case FillMethod.Vertical:
            {
                var height = rect.Height * _fillAmount;
                var part = _fillOrigin == 1 ? rect with { Y = rect.YMax - height, Height = height } : rect with { Height = height };
                mesh.AddRect(part, Color, UvAt(rect, part.Min, uvMin, uvMax), UvAt(rect, part.Max, uvMin, uvMax));
                return;
            }
        }

        // Wraps any integer into 0 to 3, negatives included: -1 becomes 3.
        var origin = ((_fillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float spanStart, span;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                // The centre is a corner, in the order bottom-left, top-left, top-right,
                // bottom-right, and the span is the quarter turn that faces into the rectangle.
                centre = origin switch { 0 => rect.Min, 1 => new Vector2(rect.X, rect.YMax), 2 => rect.Max, _ => new Vector2(rect.XMax, rect.Y) };
                spanStart = origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                span = 90;
                break;
            case FillMethod.Radial180:
                centre = origin switch
                {
                    0 => new Vector2(rect.Center.X, rect.Y),
                    1 => new Vector2(rect.X, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                spanStart = origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                span = 180;
                break;
            default:
                centre = rect.Center;
                // The origin is the direction the fill starts from: bottom, right, top, left.
                spanStart = origin switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                span = 360;
                break;
        }

        // Clockwise on screen (y up) is a falling angle, so a clockwise fill starts at the span's far end.
        var start = _fillClockwise ? spanStart + span : spanStart;
        // A clockwise full-circle fill from the top at 0.25 starts at 90 + 360 = 450 and sweeps
        // -90, ending at 360, which covers the top-right quarter.
        var sweep = (_fillClockwise ? -span : span) * _fillAmount;
        AddFan(mesh, rect, centre, start, sweep, uvMin, uvMax);
    }

    /// <summary>A triangle fan from a centre to the rectangle's edge, from one angle through a sweep (degrees).</summary>
    private void AddFan(UIMesh mesh, Rect rect, Vector2 centre, float start, float sweep, Vector2 uvMin, Vector2 uvMax)
    {
        // Holds the start, up to four corners and the end, so at most six are used.
        Span<float> angles = stackalloc float[7];
        var count = 0;
        angles[count++] = start;
        Span<Vector2> corners = [rect.Min, new Vector2(rect.X, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.Y)];
        foreach (var corner in corners)
        {
            var offset = corner - centre;
            // In a 90-degree fill one corner is the centre itself and has no angle.
            if (offset.LengthSquared() < 1e-8f)
            {
                continue;
            }

            // The corner's angle, moved into the sweep's range when it falls inside it.
            var angle = MathF.Atan2(offset.Y, offset.X) * 180 / MathF.PI;
            var relative = (angle - start) * MathF.Sign(sweep);
            // The distance from the start along the sweep, folded into 0 to 360. With start 450
            // and sweep -90, a corner at 45 gives 405, folded to 45, and is stored as 405. Corners
            // inside the sweep need their own points, or the triangles would cut across them.
            relative = ((relative % 360) + 360) % 360;
            if (relative > 0 && relative < MathF.Abs(sweep))
            {
                angles[count++] = start + (relative * MathF.Sign(sweep));
            }
        }

        angles[count++] = start + sweep;
        var sorted = angles[..count];
        // Ascending order gives the triangles the same winding for clockwise and counter-clockwise
        // fills.
        sorted.Sort();
        // Triangle indices are absolute, so they are offset by the vertices already in the mesh.
        var first = mesh.VertexCount;
        mesh.AddVertex(new Vector3(centre, 0), Color, UvAt(rect, centre, uvMin, uvMax));
        for (var i = 0; i < sorted.Length; i++)
        {
            var point = EdgePoint(rect, centre, sorted[i]);
            mesh.AddVertex(new Vector3(point, 0), Color, UvAt(rect, point, uvMin, uvMax));
            if (i > 0)
            {
                mesh.AddTriangle(first, first + i + 1, first + i);
            }
        }
    }

    /// <summary>Where a ray from the centre at an angle (degrees) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect rect, Vector2 centre, float degrees)
    {
        var direction = new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
        var t = float.MaxValue;
        // Each axis gives the distance to the side the ray heads for, and the nearer one wins. The
        // tolerance matters when the centre lies on a side: the cosine of 90 degrees comes out
        // slightly off zero, and dividing by it would give distance 0 and collapse the point onto
        // the centre.
        if (direction.X > 1e-6f)
        {
            t = MathF.Min(t, (rect.XMax - centre.X) / direction.X);
        }
        else if (direction.X < -1e-6f)
        {
            t = MathF.Min(t, (rect.X - centre.X) / direction.X);
        }

        if (direction.Y > 1e-6f)
        {
            t = MathF.Min(t, (rect.YMax - centre.Y) / direction.Y);
        }
        else if (direction.Y < -1e-6f)
        {
            t = MathF.Min(t, (rect.Y - centre.Y) / direction.Y);
        }

        return centre + (direction * MathF.Max(0, t == float.MaxValue ? 0 : t));
    }

    private static Vector2 UvAt(Rect rect, Vector2 point, Vector2 uvMin, Vector2 uvMax)
    {
        // An axis without extent uses uvMin instead of dividing by zero.
        var t = new Vector2(rect.Width > 0 ? (point.X - rect.X) / rect.Width : 0, rect.Height > 0 ? (point.Y - rect.Y) / rect.Height : 0);
        return uvMin + ((uvMax - uvMin) * t);
    }
}
