using System.Globalization;
using System.Numerics;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// A tween as a command describes it: a type, an argument text of "key=value" pairs (x, y, time in seconds,
/// speed dividing the time, delay), an ease ("linear", "easeIn", "easeOut", "easeInOut") and a loop type (empty
/// plays once, "loop" repeats for ever).
/// </summary>
public sealed class AdvTweenData
{
    private static readonly string[] Keys = ["x", "y", "time", "speed", "delay"];

    public AdvTweenData(AdvTweenType type, string argsText, string easeType, string loopType)
    {
        Type = type;
        ArgsText = argsText;
        EaseType = easeType;
        LoopType = loopType;
    }

    public AdvTweenType Type { get; }

    public string ArgsText { get; }

    public string EaseType { get; }

    public string LoopType { get; }

    /// <summary>Reads the argument text; false (with the reason) for a pair it does not know or a value that is not a number.</summary>
    public bool TryParse(out AdvTweenValues values, out string? error)
    {
        var found = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in ArgsText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? pair : pair[..equals];
            if (equals < 0 || !Keys.Contains(key, StringComparer.OrdinalIgnoreCase)
                || !float.TryParse(pair[(equals + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !float.IsFinite(number))
            {
                values = default;
                error = $"'{pair}' is not a tween argument ({string.Join(", ", Keys)} with a number)";
                return false;
            }

            found[key] = number;
        }

        var speed = found.GetValueOrDefault("speed", 1);
        if (speed <= 0)
        {
            values = default;
            error = $"speed={speed} is not above zero";
            return false;
        }

        values = new AdvTweenValues(
            found.TryGetValue("x", out var x) ? x : null,
            found.TryGetValue("y", out var y) ? y : null,
            Math.Max(0, found.GetValueOrDefault("time", 1)) / speed,
            Math.Max(0, found.GetValueOrDefault("delay", 0)));
        error = null;
        return true;
    }

    /// <summary>Where a move ends: x and y in the canvas's space, made relative to the object's layer; a coordinate not given stays.</summary>
    internal static Vector3 Target(Vector3 from, AdvTweenValues values, Vector2 layerOffset) =>
        new(values.X is { } x ? x - layerOffset.X : from.X, values.Y is { } y ? y - layerOffset.Y : from.Y, from.Z);
}
