using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>The authoring aid: a green sphere at the focal point and a red wire box for the bounding box, drawn as lines.</summary>
public sealed partial class BattleCamera
{
    private const float GIZMO_RADIUS = 0.5f;
    private const float GIZMO_WIDTH = 0.05f;
    private const int CIRCLE_POINTS = 24;

    /// <summary>The box's edges as one line: bottom loop, top loop, then the three uprights not yet drawn.</summary>
    private static readonly int[] BoxPath = [0, 1, 2, 3, 0, 4, 5, 6, 7, 4, 5, 1, 2, 6, 7, 3];

    private SceneObject? _gizmos;
    private LineRenderer[] _sphere = [];
    private LineRenderer? _box;

    /// <summary>
    /// Developer switch: draws the focal point and the bounding box in the scene while on. Not authored; a
    /// developer turns it on from a script or the debug console.
    /// </summary>
    public bool ShowGizmos { get; set; }

    private void DrawGizmos()
    {
        if (!ShowGizmos)
        {
            _gizmos?.SetActive(false);
            return;
        }

        if (View() is not { } view)
        {
            return;
        }

        if (!SceneObject.IsAlive(_gizmos))
        {
            BuildGizmos();
        }

        _gizmos!.SetActive(true);
        var focal = FocalPoint(view);
        for (var axis = 0; axis < _sphere.Length && IsFinite(focal); axis++)
        {
            for (var i = 0; i < CIRCLE_POINTS; i++)
            {
                var angle = i * (2 * MathF.PI / CIRCLE_POINTS);
                var (c, s) = (MathF.Cos(angle) * GIZMO_RADIUS, MathF.Sin(angle) * GIZMO_RADIUS);
                _sphere[axis].SetPosition(i, focal + axis switch { 0 => new Vector3(c, 0, s), 1 => new Vector3(c, s, 0), _ => new Vector3(0, c, s) });
            }
        }

        var half = boundingBoxSize / 2;
        for (var i = 0; i < BoxPath.Length; i++)
        {
            var corner = BoxPath[i];
            var sign = new Vector3(corner is 1 or 2 or 5 or 6 ? 1 : -1, corner >= 4 ? 1 : -1, corner is 2 or 3 or 6 or 7 ? 1 : -1);
            _box!.SetPosition(i, boundingBoxCenter + (sign * half));
        }
    }

    private void BuildGizmos()
    {
        _gizmos = Engine.CreateObject($"{Name} gizmos");
        _sphere = new LineRenderer[3];
        for (var axis = 0; axis < _sphere.Length; axis++)
        {
            _sphere[axis] = GizmoLine($"focal point {axis}", CIRCLE_POINTS, Color.Green, loop: true);
        }

        _box = GizmoLine("bounding box", BoxPath.Length, Color.Red, loop: false);
    }

    private LineRenderer GizmoLine(string name, int points, Color color, bool loop)
    {
        var line = Engine.CreateObject(name, _gizmos!.Node).AddComponent<LineRenderer>();
        line.PositionCount = points;
        line.StartWidth = line.EndWidth = GIZMO_WIDTH;
        line.StartColor = line.EndColor = color;
        line.Loop = loop;
        return line;
    }

    private void DropGizmos()
    {
        if (SceneObject.IsAlive(_gizmos))
        {
            _gizmos!.Destroy();
        }

        _gizmos = null;
    }
}
