namespace Orvel.Engine.Novel.Graphics;

/// <summary>The story engine's ease curves, from linear progress 0–1 to eased progress 0–1.</summary>
public static class AdvEasing
{
    public static float Evaluate(AdvEaseType ease, float t) => ease switch
    {
        AdvEaseType.EaseIn => t * t,
        AdvEaseType.EaseOut => 1 - ((1 - t) * (1 - t)),
        AdvEaseType.EaseInOut => t < 0.5f ? 2 * t * t : 1 - (2 * (1 - t) * (1 - t)),
        _ => t,
    };
}
