using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// Draws the <see cref="SkeletonPlayer"/> of its object on a UI canvas: in the canvas's order like any graphic,
/// with the skeleton's origin at the rectangle's pivot and one skeleton unit (times the player's unit scale) per UI
/// pixel. Hit tests use the rectangle.
/// </summary>
public sealed class CanvasSkeleton : Graphic
{
    private SkeletonPlayer? _player;

    public override Texture? MainTexture => Player?.Skeleton?.Picture;

    /// <summary>Kept once found: it is read every frame, for the mesh and for the draw.</summary>
    private SkeletonPlayer? Player => _player is { IsDestroyed: false } player ? player : _player = GetComponent<SkeletonPlayer>();

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (Player is not { Pose: { } pose } player)
        {
            return;
        }

        var scale = player.UnitScale;
        var positions = pose.Positions;
        var attachments = pose.Data.Attachments;
        for (var a = 0; a < attachments.Count; a++)
        {
            var attachment = attachments[a];
            var tint = pose.TintOf(attachment.Slot) * Color;
            for (var v = 0; v < attachment.VertexCount; v++)
            {
                var p = positions[attachment.FirstVertex + v] * scale;
                mesh.AddVertex(new Vector3(p, 0), tint, attachment.Uvs[v]);
            }
        }

        var indices = pose.Indices;
        for (var i = 0; i + 2 < pose.IndexCount; i += 3)
        {
            mesh.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
        }
    }
}
