using Orvel.Engine.Core;

namespace Orvel.Client.Timeline;

/// <summary>Where an authoring tool lists a battle track, and the colour it draws the track in (0–255 RGB).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TrackMenuAttribute(string menuName, byte r, byte g, byte b) : Attribute
{
    public string MenuName { get; } = menuName;

    public Color Color { get; } = new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The menu entry of a track class, or null for a track that has none.</summary>
    public static TrackMenuAttribute? Of(Type trackType) =>
        (TrackMenuAttribute?)GetCustomAttribute(trackType, typeof(TrackMenuAttribute), inherit: false);
}
