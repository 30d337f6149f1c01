using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Adds space between the characters of its text, and between its lines, in pixels.</summary>
/// <remarks>Works on the laid-out quads, so wrapping still follows the text's own measures.</remarks>
public sealed class TextSpacing : Component, IMeshModifier
{
    private const int QUAD = 4;

    public float characterSpacing;

    public float lineSpacing;

    public void ModifyMesh(UIMesh mesh)
    {
        if (GetComponent<TextLabel>() is not { } label || (characterSpacing == 0 && lineSpacing == 0))
        {
            return;
        }

        // Character quads come first, four vertices each, in reading order; a quad that starts left of the one
        // before it opens a new line.
        var quads = Math.Min(label.Layout.CharacterQuadCount, mesh.VertexCount / QUAD);
        var line = 0;
        var column = 0;
        var previousLeft = float.MinValue;
        for (var q = 0; q < quads; q++)
        {
            var left = QuadLeft(mesh, q);
            if (q > 0 && left < previousLeft)
            {
                line++;
                column = 0;
            }

            previousLeft = left;
            var offset = new Vector3(column * characterSpacing, -line * lineSpacing, 0);
            for (var v = q * QUAD; v < (q + 1) * QUAD; v++)
            {
                var vertex = mesh[v];
                mesh[v] = vertex with { Position = vertex.Position + offset };
            }

            column++;
        }
    }

    protected override void OnEnabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    private static float QuadLeft(UIMesh mesh, int quad)
    {
        var left = float.MaxValue;
        for (var v = quad * QUAD; v < (quad + 1) * QUAD; v++)
        {
            left = Math.Min(left, mesh[v].Position.X);
        }

        return left;
    }
}
