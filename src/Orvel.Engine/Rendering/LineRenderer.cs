using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>Draws a strip through a list of points, its width and colour blended from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [Authored] private List<Vector3> _positions = [];
    [Authored] private float _startWidth = 0.1f;
    [Authored] private float _endWidth = 0.1f;
    [Authored] private Color _startColor = Color.White;
    [Authored] private Color _endColor = Color.White;
    [Authored] private bool _useWorldSpace = true;
    [Authored] private bool _loop;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_positions.Count < value)
            {
                _positions.Add(Vector3.Zero);
            }

            if (_positions.Count > value)
            {
                _positions.RemoveRange(value, _positions.Count - value);
            }
        }
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public float StartWidth { get => _startWidth; set => _startWidth = value; }

    public float EndWidth { get => _endWidth; set => _endWidth = value; }

    public Color StartColor { get => _startColor; set => _startColor = value; }

    public Color EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>Points are world positions when true, local to the node otherwise.</summary>
    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>Sets the first points from a span (the count is not changed; extra points are ignored).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        var count = Math.Min(positions.Length, _positions.Count);
        for (var i = 0; i < count; i++)
        {
            _positions[i] = positions[i];
        }
    }

    /// <summary>The point as a world position.</summary>
    public Vector3 WorldPosition(int index) => _useWorldSpace ? _positions[index] : Node.TransformPoint(_positions[index]);
}
