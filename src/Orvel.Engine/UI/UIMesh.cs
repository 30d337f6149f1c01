using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Text;

namespace Orvel.Engine.UI;

/// <summary>
/// The geometry a UI element draws: vertices in the element's local space and triangles over them. Elements and
/// mesh modifiers read and write it while it is built.
/// </summary>
/// <remarks>Quads are added as four vertices (top-left, top-right, bottom-right, bottom-left) and two triangles.</remarks>
public sealed class UIMesh : ITextGeometry
{
    public List<UIVertex> Vertices { get; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public List<int> Indices { get; } = [];

    public int VertexCount => Vertices.Count;

    public UIVertex this[int index]
    {
        get => Vertices[index];
        set => Vertices[index] = value;
    }

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddVertex(UIVertex vertex) => Vertices.Add(vertex);

    public void AddVertex(Vector3 position, Color color, Vector2 uv) => Vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds four vertices and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        var first = Vertices.Count;
        Vertices.Add(topLeft);
        Vertices.Add(topRight);
        Vertices.Add(bottomRight);
        Vertices.Add(bottomLeft);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Text labels lay their glyphs out straight into the mesh.</summary>
    void ITextGeometry.AddQuad(TextVertex topLeft, TextVertex topRight, TextVertex bottomRight, TextVertex bottomLeft) =>
        AddQuad(Vertex(topLeft), Vertex(topRight), Vertex(bottomRight), Vertex(bottomLeft));

    /// <summary>Adds an axis-aligned quad over a rectangle with texture coordinates over another.</summary>
    public void AddRect(Rect rect, Color color, Vector2 uvMin, Vector2 uvMax) =>
        AddQuad(
            new UIVertex(new Vector3(rect.X, rect.YMax, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(rect.XMax, rect.YMax, 0), color, uvMax),
            new UIVertex(new Vector3(rect.XMax, rect.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector3(rect.X, rect.Y, 0), color, uvMin));

    private static UIVertex Vertex(TextVertex v) => new(v.Position, v.Color, v.Uv);
}
