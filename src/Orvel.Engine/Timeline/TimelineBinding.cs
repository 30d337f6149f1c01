using Orvel.Engine.Content;

namespace Orvel.Engine.Timeline;

/// <summary>
/// An authored binding of a player: the object at <see cref="Path"/> is bound to every output named
/// <see cref="Output"/>. The path is looked up under the player's object first, then from a scene root.
/// </summary>
[AuthoredData]
public sealed class TimelineBinding
{
    [Authored] private string _output = "";
    [Authored] private string _path = "";

    public string Output { get => _output; set => _output = value ?? ""; }

    public string Path { get => _path; set => _path = value ?? ""; }
}
