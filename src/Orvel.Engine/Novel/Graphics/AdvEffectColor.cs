using Orvel.Engine.Core;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// The colour a graphic object is drawn with: a colour set by commands (tints, colour resets) times the fade's
/// alpha. Renderers apply <see cref="MulColor"/> when it changes.
/// </summary>
public sealed class AdvEffectColor
{
    private Color _scriptColor = Color.White;
    private float _fadeAlpha = 1;

    public event Action<AdvEffectColor>? Changed;

    public Color ScriptColor
    {
        get => _scriptColor;
        set
        {
            _scriptColor = value;
            Changed?.Invoke(this);
        }
    }

    public float FadeAlpha
    {
        get => _fadeAlpha;
        set
        {
            _fadeAlpha = Math.Clamp(value, 0, 1);
            Changed?.Invoke(this);
        }
    }

    /// <summary>The colour to draw with.</summary>
    public Color MulColor => _scriptColor.WithAlpha(_scriptColor.A * _fadeAlpha);
}
