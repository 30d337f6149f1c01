namespace Orvel.Engine.Tween;

public static class TweenExtensions
{
    /// <summary>The engine's tweens; made and plugged into the frame on first use.</summary>
    public static TweenSystem Tweens(this GameEngine engine)
    {
        var tweens = engine.GetSystem<TweenSystem>();
        if (tweens is null)
        {
            tweens = new TweenSystem();
            engine.AddSystem(tweens);
        }

        return tweens;
    }
}
