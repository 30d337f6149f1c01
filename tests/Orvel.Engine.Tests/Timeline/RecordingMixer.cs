/*
 * Notes the graph's start, stop and frames in its recording track, and raises the count of every
 * input's behaviour each frame.
 */
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

internal sealed class RecordingMixer(RecordingTrack track) : TimelineBehaviour
{
    public override void OnGraphStart(TimelineNode node) => track.Calls.Add("start");

    public override void OnGraphStop(TimelineNode node) => track.Calls.Add("stop");

    public override void ProcessFrame(TimelineNode node, object? playerData)
    {
        var t = node.LocalTime;
        // The match is exact, so failAt must be a time the clock reaches without rounding.
        // Throwing first leaves the frame uncounted.
        if (t == track.failAt)
        {
            throw new InvalidOperationException("the recording track fails here");
        }

        track.Frames++;
        track.LastBinding = playerData;
        for (var i = 0; i < node.InputCount; i++)
        {
            ((RecordingBehaviour)node.GetInput(i).Behaviour!).count++;
        }

        // Formatting makes strings, so a quiet track skips it.
        if (!track.quiet)
        {
            track.Calls.Add(RecordingTrack.Format(t, node.Graph));
        }
    }
}
