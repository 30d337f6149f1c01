using System.Globalization;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

/// <summary>A custom track for the player's tests: it writes what the player asks of it into <see cref="Calls"/>.</summary>
internal sealed class RecordingTrack : TimelineTrack
{
    /// <summary>The mixer throws when it is stepped at this time.</summary>
    public double failAt = -1;

    /// <summary>Count frames only, recording no text (for the allocation check).</summary>
    public bool quiet = false;

    public List<string> Calls { get; } = [];

    public object? LastBinding { get; set; }

    public int Frames { get; set; }

    public override Type ClipAssetType => typeof(RecordingClip);

    public override TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        foreach (var clip in Clips)
        {
            var asset = clip.Asset as RecordingClip ?? throw new InvalidCastException($"{clip.Asset.GetType().Name} is not a RecordingClip");
            asset.Track = this;
        }

        Calls.Add($"mixer {Name} {inputCount}");
        return graph.CreateMixerNode(new RecordingMixer(this), inputCount);
    }

    public static string Format(double time, TimelineGraph graph) =>
        time.ToString("0.###", CultureInfo.InvariantCulture) + (graph.IsJump ? "j" : "") + (graph.IsPreview ? "p" : "");
}
