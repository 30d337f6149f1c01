using System.Numerics;

namespace Orvel.Engine.Core.Input;

/// <summary>One line of a scripted input file: when, what, and where (pixels, origin top-left as on a screenshot).</summary>
public sealed record ScriptedInputEvent(double Time, ScriptedInputKind Kind, Vector2 From, Vector2 To, double Duration, Key Key, string Text, int FingerId, int Line);
