namespace Orvel.Engine;

/// <summary>What a <see cref="LiveList{T}"/> keeps on each of its members, so joining and leaving never search the list.</summary>
internal interface ILiveMember
{
    /// <summary>The list steps this member (it is live).</summary>
    bool Wanted { get; set; }

    /// <summary>The member is in the list; kept apart from <see cref="Wanted"/> so removal waits for the end of a walk.</summary>
    bool Listed { get; set; }
}
