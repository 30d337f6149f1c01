using Orvel.Engine.Core;

namespace Orvel.Client.UI;

/// <summary>One link of a <see cref="LinkSpriteText"/>: its vertex range, its target and its hit boxes, one per line.</summary>
public sealed class LinkInfo
{
    /// <summary>First vertex of the link's first character.</summary>
    public int StartIndex { get; init; }

    /// <summary>Last vertex of the link's last character.</summary>
    public int EndIndex { get; init; }

    public string Name { get; init; } = "";

    /// <summary>In the element's local coordinates, rebuilt with every mesh.</summary>
    public List<Rect> Boxes { get; } = [];
}
