using System.Numerics;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// Something a slot shows: vertices that each follow one or more bones by weight, with picture coordinates and
/// triangles over them. A region is stored the same way, as four corners that follow its slot's bone.
/// </summary>
public sealed class SkeletonAttachment
{
    internal SkeletonAttachment(string name, int slot, SkeletonAttachmentKind kind, SkeletonWeights weights, Vector2[] uvs, int[] triangles)
    {
        Name = name;
        Slot = slot;
        Kind = kind;
        Weights = weights;
        Uvs = uvs;
        Triangles = triangles;
    }

    public string Name { get; }

    public int Slot { get; }

    public SkeletonAttachmentKind Kind { get; }

    public SkeletonWeights Weights { get; }

    /// <summary>Picture coordinates per vertex, 0 to 1 with v = 0 at the bottom.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; }

    public int VertexCount => Uvs.Length;

    /// <summary>Where this attachment's vertices start in the skeleton's shared vertex buffer.</summary>
    public int FirstVertex { get; internal set; }
}
