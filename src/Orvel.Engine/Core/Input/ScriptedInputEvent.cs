using System.Numerics;

namespace Orvel.Engine.Core.Input;

/// <summary>One line of a scripted input file: when, what, and where (pixels, origin top-left as on a screenshot).</summary>
/// <param name="Time">Seconds from the start of its <paramref name="Section"/>.</param>
/// <param name="Section">0 for the lines before the first <see cref="ScriptedInputKind.After"/>; each "after" line starts the next.</param>
public sealed record ScriptedInputEvent(double Time, ScriptedInputKind Kind, Vector2 From, Vector2 To, double Duration, Key Key, string Text, int FingerId, int Line, int Section = 0);
