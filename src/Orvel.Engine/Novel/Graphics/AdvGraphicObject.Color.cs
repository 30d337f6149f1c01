using Orvel.Engine.Core;
using Orvel.Engine.Tween;

namespace Orvel.Engine.Novel.Graphics;

public sealed partial class AdvGraphicObject
{
    /// <summary>Sets the object's command colour over <paramref name="time"/> seconds (at once for zero).</summary>
    public void ChangeColor(Color color, float time)
    {
        Engine.Tweens().Kill(EffectColor);
        if (time <= 0)
        {
            EffectColor.ScriptColor = color;
            return;
        }

        var from = EffectColor.ScriptColor;
        Engine.Tweens().Add(new Tween.Tween(EffectColor, time, t => EffectColor.ScriptColor = Color.Lerp(from, color, t)));
    }

    /// <summary>Puts the command colour back to white.</summary>
    public void ResetColor(float time) => ChangeColor(Color.White, time);
}
