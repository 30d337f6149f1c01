using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.UI;

namespace Orvel.Client.Scene;

/// <summary>
/// The tick marks over a hit-point bar: one thin vertical mark every <see cref="interval"/> hit points along the
/// element's width, every <see cref="sepCount"/>-th one full height and the others over the upper two thirds.
/// </summary>
/// <remarks>
/// With <see cref="max"/> 0 the element draws as a plain rectangle. An <see cref="interval"/> of 0 (with any other
/// <see cref="max"/>) gives no marks at all, as a negative interval or maximum does, rather than marks without end.
/// A ruler is drawn with at most <see cref="MAX_MARKS"/> marks: a huge <see cref="max"/> over a small
/// <see cref="interval"/> draws the first that many and logs a warning once, instead of building billions.
/// </remarks>
public sealed class HpRuler : Graphic
{
    /// <summary>The most marks one ruler draws; far more than a bar can show apart.</summary>
    public const int MAX_MARKS = 10_000;

    private bool _warnedTooMany;

    /// <summary>Total hit points the bar shows; 0 makes the element draw as a plain rectangle.</summary>
    public int max;

    /// <summary>Hit points between two marks.</summary>
    public int interval;

    /// <summary>Width of a mark, in the element's units.</summary>
    public float thickness = 1f;

    /// <summary>Every <c>sepCount</c>-th mark is big; 0: all marks small; −1: all marks big.</summary>
    public int sepCount = 5;

    public float offsetX;

    public float offsetY;

    /// <summary>When set, draws the whole element instead of the marks, into the cleared mesh.</summary>
    [NotAuthored]
    public Action<UIMesh>? onDraw;

    /// <summary>Has the marks drawn again at the UI's next update.</summary>
    /// <remarks>Hides <see cref="Graphic.Rebuild"/>, which builds at once; the UI's own update still calls that one.</remarks>
    public new void Rebuild() => SetVerticesDirty();

    /// <summary>Adds a full-height mark at (x, y) for the element rectangle <paramref name="rect"/>.</summary>
    public void DrawBigSep(UIMesh vh, float x, float y, Rect rect) => AddMark(vh, x, y, y + rect.Height);

    /// <summary>Adds a mark over the upper two thirds of the rectangle's height, from (x, y + H/3).</summary>
    public void DrawSmallSep(UIMesh vh, float x, float y, Rect rect) => AddMark(vh, x, y + (rect.Height / 3), y + rect.Height);

    /// <summary>Whether mark i is drawn full height.</summary>
    public bool IsBig(int i) => sepCount == -1 || (sepCount != 0 && i % sepCount == 0);

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        base.OnPopulateMesh(mesh);
        if (max == 0)
        {
            return;
        }

        mesh.Clear();
        if (onDraw is not null)
        {
            onDraw(mesh);
            return;
        }

        var r = RectNode.Rect;
        var n = (float)max / interval;
        if (!float.IsFinite(n))
        {
            return;
        }

        var step = r.Width / n;
        var last = n > MAX_MARKS ? MAX_MARKS : (int)MathF.Ceiling(n) - 1;
        if (n > MAX_MARKS + 1)
        {
            WarnTooMany(n);
        }

        for (var i = 1; i <= last; i++)
        {
            var x = r.X + offsetX + (i * step);
            var y = r.Y + offsetY;
            if (IsBig(i))
            {
                DrawBigSep(mesh, x, y, r);
            }
            else
            {
                DrawSmallSep(mesh, x, y, r);
            }
        }
    }

    private void WarnTooMany(float marks)
    {
        if (_warnedTooMany)
        {
            return;
        }

        _warnedTooMany = true;
        Engine.Log.Warning($"{this}: max {max} every {interval} would need {marks:0} marks; drawing the first {MAX_MARKS}");
    }

    /// <summary>The four corners bottom-left, top-left, top-right, bottom-right, with triangles (0, 1, 2) and (0, 2, 3).</summary>
    private void AddMark(UIMesh vh, float x, float bottom, float top)
    {
        var colour = MarkColor(Color);
        var first = vh.VertexCount;
        vh.AddVertex(new Vector3(x, bottom, 0), colour, Vector2.Zero);
        vh.AddVertex(new Vector3(x, top, 0), colour, Vector2.Zero);
        vh.AddVertex(new Vector3(x + thickness, top, 0), colour, Vector2.Zero);
        vh.AddVertex(new Vector3(x + thickness, bottom, 0), colour, Vector2.Zero);
        vh.AddTriangle(first, first + 1, first + 2);
        vh.AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>The element's colour as 8-bit RGBA: each channel clamped, times 255, rounded half to even.</summary>
    public static Color MarkColor(Color color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static float Channel(float value) => MathF.Round(Math.Clamp(value, 0f, 1f) * 255f) / 255f;
}
