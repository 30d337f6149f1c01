/*
 * Creates a clip's node from its template, first noting the label in the track's call list. The
 * track sets itself on its clips while creating its mixer; until then nothing is noted.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

internal sealed class RecordingClip : TimelineClipAsset
{
    public RecordingBehaviour Template { get; } = new();

    public RecordingTrack? Track { get; set; }

    public override object? AuthoredSettings => Template;

    public override TimelineNode CreateClipNode(TimelineGraph graph, SceneObject owner)
    {
        Track?.Calls.Add($"clip {Track.Name} {Template.label}");
        return graph.CreateNode(Template, 0);
    }
}
