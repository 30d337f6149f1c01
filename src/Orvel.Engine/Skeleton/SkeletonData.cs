using Orvel.Engine.Rendering;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// A skeleton as its file describes it (docs/skeletons.md): bones, slots in draw order, the attachments of its one
/// skin, all cut from one picture, and its animations. Immutable once read; every player shares it.
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, string picturePath, Texture? picture, SkeletonBoneData[] bones, SkeletonSlotData[] slots, SkeletonAttachment[] attachments, SkeletonAnimationData[] animations)
    {
        Name = name;
        PicturePath = picturePath;
        Picture = picture;
        Bones = bones;
        Slots = slots;
        Attachments = attachments;
        Animations = animations;
        var first = 0;
        foreach (var attachment in attachments)
        {
            attachment.FirstVertex = first;
            first += attachment.VertexCount;
            MostIndices += attachment.Triangles.Length;
        }

        VertexCount = first;
        AnimationNames = [.. animations.Select(a => a.Name)];
    }

    public string Name { get; }

    public string PicturePath { get; }

    /// <summary>The picture every attachment is cut from; null when the engine that read the file had no textures.</summary>
    public Texture? Picture { get; }

    /// <summary>Parents come before their children; the first bone is the root.</summary>
    public IReadOnlyList<SkeletonBoneData> Bones { get; }

    /// <summary>In setup draw order, first drawn first (behind).</summary>
    public IReadOnlyList<SkeletonSlotData> Slots { get; }

    public IReadOnlyList<SkeletonAttachment> Attachments { get; }

    public IReadOnlyList<SkeletonAnimationData> Animations { get; }

    public IReadOnlyList<string> AnimationNames { get; }

    /// <summary>The vertices of every attachment together: the size of a player's vertex buffer.</summary>
    public int VertexCount { get; }

    /// <summary>The triangle indices of every attachment together: more than any pose draws.</summary>
    public int MostIndices { get; }

    public SkeletonAnimationData? FindAnimation(string name)
    {
        foreach (var animation in Animations)
        {
            if (animation.Name == name)
            {
                return animation;
            }
        }

        return null;
    }

    public int FindBone(string name) => IndexOf(Bones, name, static b => b.Name);

    public int FindSlot(string name) => IndexOf(Slots, name, static s => s.Name);

    public override string ToString() => $"skeleton {Name}";

    private static int IndexOf<T>(IReadOnlyList<T> items, string name, Func<T, string> nameOf)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (nameOf(items[i]) == name)
            {
                return i;
            }
        }

        return -1;
    }
}
