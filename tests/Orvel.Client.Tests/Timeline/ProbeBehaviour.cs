using System.Globalization;
using Orvel.Client.Timeline;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

/// <summary>Writes each lifecycle call to <see cref="Calls"/>: S start, U elapsed update, X stop, R reset.</summary>
public sealed class ProbeBehaviour : BaseOrvelBehaviour
{
    /// <summary>A list, so every copy of one clip writes to the template's.</summary>
    public List<string> Calls = [];

    public string label = "";

    public object? LastBound;

    protected override void OnStart(object? playerData)
    {
        LastBound = playerData;
        Calls.Add(label + "S");
    }

    protected override void OnUpdate(double timeSinceStart, double duration) =>
        Calls.Add(label + "U" + timeSinceStart.ToString("R", CultureInfo.InvariantCulture));

    protected override void OnStop() => Calls.Add(label + "X");

    protected override void OnReset(TimelineNode playable) => Calls.Add(label + "R");
}
