/*
 * Copies positions, colours, UVs and indices from the element's UI mesh into a separate mesh that
 * a debugger can inspect. Enabling provides that mesh and marks the graphic's vertices dirty, so a
 * rebuild can reach ModifyMesh with something to fill. ModifyMesh only reads the UI mesh, and it
 * invokes the callback last, when the snapshot is complete.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Copies the UI mesh its element builds into a snapshot mesh, for debugging, and reports each copy.</summary>
public sealed class MeshDebuggerProxyUI : Component, IMeshModifier
{
    [NotAuthored]
    public Mesh? mesh;

    [NotAuthored]
    public Action? callback;

    public void ModifyMesh(UIMesh uiMesh)
    {
        if (mesh is null)
        {
            return;
        }

        var count = uiMesh.VertexCount;
        var positions = new Vector3[count];
        var colors = new Color[count];
        var uv = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var vertex = uiMesh[i];
            positions[i] = vertex.Position;
            colors[i] = vertex.Color;
            uv[i] = vertex.Uv;
        }

        mesh.Vertices = positions;
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.Indices = [.. uiMesh.Indices];
        mesh.RecalculateBounds();
        callback?.Invoke();
    }

    protected override void OnEnabled()
    {
        // A mesh that is already set is kept, so one mesh goes on receiving the copies when the
        // component is disabled and enabled again.
        mesh ??= new Mesh($"{Name} (Snapshot)");
        GetComponent<Graphic>()?.SetVerticesDirty();
    }

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnDestroyed() => mesh = null;
}
