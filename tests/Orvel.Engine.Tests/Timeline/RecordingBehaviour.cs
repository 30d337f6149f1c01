/*
 * Carries a recording clip's settings and the frame count its mixer raises.
 */
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

internal sealed class RecordingBehaviour : TimelineBehaviour
{
    public string label = "";
    public int count;
    public List<string> shared = [];
}
