namespace Orvel.Engine.Skeleton;

public enum SkeletonAttachmentKind
{
    /// <summary>A rectangle of the picture, carried whole by its slot's bone.</summary>
    Region,

    /// <summary>Triangles whose vertices follow several bones by weight.</summary>
    Mesh,
}
