using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Cameras;

/// <summary>
/// A path through points given in its object's local space, straight from point to point or smooth (Catmull-Rom,
/// through every point). A position on it runs from 0 at the first point to 1 at the last, by length along the path.
/// </summary>
public sealed class CameraPath : Component
{
    // Each smooth segment is measured as this many chords; straight segments are one chord.
    private const int SMOOTH_CHORDS = 32;

    [Authored] private List<Vector3> _points = [];
    [Authored] private bool _smooth;

    // Distance along the path at the end of each chord, built when the shape changes.
    private float[] _distances = [];
    private bool _measured;

    public IReadOnlyList<Vector3> Points => _points;

    public bool Smooth
    {
        get => _smooth;
        set
        {
            _smooth = value;
            _measured = false;
        }
    }

    /// <summary>The path's length in its object's local units.</summary>
    public float Length
    {
        get
        {
            Measure();
            return _distances.Length == 0 ? 0f : _distances[^1];
        }
    }

    public void SetPoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _points = [.. points];
        _measured = false;
    }

    /// <summary>The world point at a path position (clamped to 0–1); with no points, the object's own position.</summary>
    public Vector3 Evaluate(float position) => _points.Count == 0 ? Node.Position : Node.TransformPoint(EvaluateLocal(position));

    private Vector3 EvaluateLocal(float position)
    {
        if (_points.Count == 1)
        {
            return _points[0];
        }

        Measure();
        var chords = ChordsPerSegment;
        var goal = (float.IsFinite(position) ? Math.Clamp(position, 0f, 1f) : 0f) * _distances[^1];
        var index = Array.BinarySearch(_distances, goal);
        index = index >= 0 ? index : ~index;
        index = Math.Clamp(index, 1, _distances.Length - 1);
        var start = _distances[index - 1];
        var span = _distances[index] - start;
        var along = span > 0 ? (goal - start) / span : 0f;
        var chord = index - 1;
        return PointOn(chord / chords, ((chord % chords) + along) / chords);
    }

    private int ChordsPerSegment => _smooth ? SMOOTH_CHORDS : 1;

    private void Measure()
    {
        if (_measured)
        {
            return;
        }

        _measured = true;
        if (_points.Count < 2)
        {
            _distances = [];
            return;
        }

        var chords = ChordsPerSegment;
        var segments = _points.Count - 1;
        _distances = new float[(segments * chords) + 1];
        var previous = _points[0];
        for (var i = 1; i < _distances.Length; i++)
        {
            var k = i - 1;
            var point = PointOn(k / chords, ((k % chords) + 1f) / chords);
            _distances[i] = _distances[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }

    /// <summary>The local point a fraction <paramref name="t"/> through segment <paramref name="segment"/>.</summary>
    private Vector3 PointOn(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (!_smooth)
        {
            return Vector3.Lerp(p1, p2, t);
        }

        // The ends repeat their point, so the curve starts and ends on the path's first and last points.
        var p0 = segment > 0 ? _points[segment - 1] : p1;
        var p3 = segment + 2 < _points.Count ? _points[segment + 2] : p2;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
