namespace Orvel.Engine.Novel.Commands;

/// <summary>The numbers of a tween's argument text; absent coordinates stay where they are.</summary>
public readonly record struct AdvTweenValues(float? X, float? Y, float Duration, float Delay);
