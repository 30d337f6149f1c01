using System.Globalization;
using System.Numerics;

namespace Orvel.Engine.Core.Input;

/// <summary>
/// Reads scripted input: one event a line, "SECONDS VERB ARGS…", '#' starts a comment. Verbs: tap X Y; down X Y;
/// move X Y; up X Y; drag X1 Y1 X2 Y2 SECONDS; key NAME; keydown NAME; keyup NAME; text WORDS…;
/// touch ID down|move|up X Y; pause; resume; focus; blur; quit. A line "after TEXT" (no time) waits for a log line
/// containing TEXT; the times of the lines after it count from the frame that line was seen in. "once TEXT" waits
/// the same way, but a line written before the script got there counts too.
/// </summary>
public static class ScriptedInputParser
{
    private const string AFTER = "after";

    private const string ONCE = "once";

    public static List<ScriptedInputEvent> Parse(string text, string sourceName)
    {
        var events = new List<ScriptedInputEvent>();
        var section = 0;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var comment = line.IndexOf('#');
            if (comment >= 0)
            {
                line = line[..comment];
            }

            var words = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            try
            {
                if (words[0].Equals(AFTER, StringComparison.OrdinalIgnoreCase) || words[0].Equals(ONCE, StringComparison.OrdinalIgnoreCase))
                {
                    events.Add(ParseWait(line, words[0], i + 1, ++section));
                    continue;
                }

                events.Add(ParseLine(words, i + 1, line) with { Section = section });
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                throw new FormatException($"{sourceName}:{i + 1}: cannot read '{line.Trim()}': {e.Message}", e);
            }
        }

        events.Sort(static (a, b) =>
            a.Section != b.Section ? a.Section.CompareTo(b.Section) : a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return events;
    }

    /// <summary>The wait opens its section at time 0, before the section's own lines.</summary>
    private static ScriptedInputEvent ParseWait(string line, string verb, int lineNumber, int section)
    {
        var text = line.Trim()[verb.Length..].Trim();
        if (text.Length == 0)
        {
            throw new FormatException($"'{verb}' needs the text of a log line to wait for");
        }

        var kind = verb.Equals(AFTER, StringComparison.OrdinalIgnoreCase) ? ScriptedInputKind.After : ScriptedInputKind.Once;
        return new ScriptedInputEvent(0, kind, Vector2.Zero, Vector2.Zero, 0, Key.None, text, 0, lineNumber, section);
    }

    private static ScriptedInputEvent ParseLine(string[] w, int lineNumber, string line)
    {
        var time = Number(w[0]);
        if (time < 0)
        {
            throw new FormatException("the time must be zero or more");
        }

        var verb = w[1].ToLowerInvariant();
        var e = new ScriptedInputEvent(time, ScriptedInputKind.Tap, Vector2.Zero, Vector2.Zero, 0, Key.None, "", 0, lineNumber);
        return verb switch
        {
            "tap" => e with { Kind = ScriptedInputKind.Tap, From = Point(w, 2) },
            "down" => e with { Kind = ScriptedInputKind.Down, From = Point(w, 2) },
            "move" => e with { Kind = ScriptedInputKind.Move, From = Point(w, 2) },
            "up" => e with { Kind = ScriptedInputKind.Up, From = Point(w, 2) },
            "drag" => e with { Kind = ScriptedInputKind.Drag, From = Point(w, 2), To = Point(w, 4), Duration = Math.Max(0, Number(w[6])) },
            "key" => e with { Kind = ScriptedInputKind.Key, Key = KeyNamed(w[2]) },
            "keydown" => e with { Kind = ScriptedInputKind.KeyDown, Key = KeyNamed(w[2]) },
            "keyup" => e with { Kind = ScriptedInputKind.KeyUp, Key = KeyNamed(w[2]) },
            "text" => e with { Kind = ScriptedInputKind.Text, Text = TextAfterVerb(line) },
            "touch" => e with { Kind = TouchKind(w[3]), FingerId = (int)Number(w[2]), From = Point(w, 4) },
            "pause" => e with { Kind = ScriptedInputKind.Pause },
            "resume" => e with { Kind = ScriptedInputKind.Resume },
            "focus" => e with { Kind = ScriptedInputKind.Focus },
            "blur" => e with { Kind = ScriptedInputKind.Blur },
            "quit" => e with { Kind = ScriptedInputKind.Quit },
            _ => throw new FormatException($"unknown verb '{w[1]}'"),
        };
    }

    private static ScriptedInputKind TouchKind(string phase) => phase.ToLowerInvariant() switch
    {
        "down" => ScriptedInputKind.TouchDown,
        "move" => ScriptedInputKind.TouchMove,
        "up" => ScriptedInputKind.TouchUp,
        _ => throw new FormatException($"a touch is down, move or up, not '{phase}'"),
    };

    private static string TextAfterVerb(string line)
    {
        var trimmed = line.TrimStart();
        var afterTime = trimmed[(trimmed.IndexOfAny([' ', '\t']) + 1)..].TrimStart();
        var afterVerb = afterTime.IndexOfAny([' ', '\t']);
        // Columns are lined up with spaces, as in the guide: they are not part of what is typed.
        return afterVerb < 0 ? "" : afterTime[(afterVerb + 1)..].Trim(' ', '\t', '\r');
    }

    private static Key KeyNamed(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None ? key : throw new FormatException($"unknown key '{name}'");

    private static Vector2 Point(string[] w, int at) => new((float)Number(w[at]), (float)Number(w[at + 1]));

    private static double Number(string word) => double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
}
