using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Tints its element's mesh with a two-colour gradient across the mesh's extent.</summary>
public sealed class GradientColor : Component, IMeshModifier
{
    public GradientDirection direction = GradientDirection.Vertical;

    /// <summary>The colour at the bottom (vertical) or left (horizontal) edge.</summary>
    public Color colorFrom = Color.White;

    /// <summary>The colour at the top (vertical) or right (horizontal) edge.</summary>
    public Color colorTo = Color.Black;

    public void ModifyMesh(UIMesh mesh)
    {
        if (mesh.VertexCount == 0)
        {
            return;
        }

        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var vertex in mesh.Vertices)
        {
            var along = Along(vertex);
            min = Math.Min(min, along);
            max = Math.Max(max, along);
        }

        var span = max - min;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var vertex = mesh[i];
            var t = span > 0 ? (Along(vertex) - min) / span : 0;
            mesh[i] = vertex with { Color = vertex.Color * Color.Lerp(colorFrom, colorTo, t) };
        }
    }

    protected override void OnEnabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    private float Along(UIVertex vertex) => direction == GradientDirection.Vertical ? vertex.Position.Y : vertex.Position.X;
}
