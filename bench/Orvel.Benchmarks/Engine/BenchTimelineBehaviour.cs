/*
 * Holds a clip's window and weight, from which BenchTimelineMixer sets Running and Elapsed.
 */
using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Engine;

internal sealed class BenchTimelineBehaviour : TimelineBehaviour
{
    public float weight = 1;

    public TimelineClip? Clip { get; set; }

    public bool Running { get; set; }

    public double Elapsed { get; set; }
}
