using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>Shows a cubic Bézier curve through the first four points of <see cref="path"/> on every line of <see cref="lineRenderers"/>.</summary>
/// <remarks>
/// The curve has <see cref="count"/> points at t = 0, 1/count, …, (count − 1)/count: t = 1 is left out, so the line
/// ends one step before the last control point. A path of fewer than four points shows no line.
/// </remarks>
public sealed class BezierLineRenderer : Component
{
    private const int CONTROL_POINTS = 4;

    /// <summary>The control points; the first four are used.</summary>
    public Vector3[] path = [];

    /// <summary>The lines that all show the curve.</summary>
    public LineRenderer?[] lineRenderers = [];

    /// <summary>How many points the curve has.</summary>
    public int count;

    private readonly List<Vector3> _pointList = [];

    /// <summary>The points of the last <see cref="Draw"/>.</summary>
    public IReadOnlyList<Vector3> Points => _pointList;

    /// <summary>The cubic Bézier point of four control points at t.</summary>
    public static Vector3 GetBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return (u * u * u * p0) + (3 * u * u * t * p1) + (3 * u * t * t * p2) + (t * t * t * p3);
    }

    /// <summary>The curve's point at t.</summary>
    /// <exception cref="InvalidOperationException"><see cref="path"/> has fewer than four points.</exception>
    public Vector3 GetBezierPoint(float t) => HasCurve
        ? GetBezierPoint(t, path[0], path[1], path[2], path[3])
        : throw new InvalidOperationException($"{this}: a curve needs four control points, the path has {path?.Length ?? 0}");

    public void DrawLine(Vector3[] newPath, int newCount)
    {
        path = newPath ?? [];
        count = newCount;
        Draw();
    }

    /// <summary>Recomputes the points and shows them on every line.</summary>
    public void Draw()
    {
        _pointList.Clear();
        if (HasCurve)
        {
            for (var i = 0; i < count; i++)
            {
                _pointList.Add(GetBezierPoint((float)i / count));
            }
        }
        else
        {
            Engine.Log.Warning($"{this}: a curve needs four control points, the path has {path?.Length ?? 0}; no line is shown");
        }

        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pointList);
        foreach (var line in lineRenderers ?? [])
        {
            if (line is { IsDestroyed: false })
            {
                line.PositionCount = points.Length;
                line.SetPositions(points);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        if (path is { Length: > 0 } && count > 0)
        {
            Draw();
        }
    }

    private bool HasCurve => path is { Length: >= CONTROL_POINTS };
}
