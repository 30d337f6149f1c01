using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads, with the scene's see-through
/// renderers (ordered by <see cref="Renderer.SortingOrder"/>, then far to near).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [Authored] private ParticleRenderMode _renderMode = ParticleRenderMode.Billboard;
    [Authored] private float _lengthScale = 2;
    [Authored] private Texture2D? _texture;
    [Authored] private ParticlePattern _pattern = ParticlePattern.Soft;
    [Authored] private Vector2 _sheet = Vector2.One;
    [Authored] private ParticleBlend _blend = ParticleBlend.Alpha;

    public ParticleRenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>Stretched mode: a quad is size + speed × lengthScale × 0.1 long, trailing behind its particle.</summary>
    public float LengthScale { get => _lengthScale; set => _lengthScale = value; }

    /// <summary>The picture; without one the generated <see cref="Pattern"/> is used.</summary>
    public Texture2D? Texture { get => _texture; set => _texture = value; }

    public ParticlePattern Pattern { get => _pattern; set => _pattern = value; }

    /// <summary>The texture's picture in columns × rows of frames, read left to right from the top, one after another over each particle's life.</summary>
    public (int Columns, int Rows) Sheet
    {
        get => (Math.Max(1, (int)_sheet.X), Math.Max(1, (int)_sheet.Y));
        set => _sheet = new Vector2(value.Columns, value.Rows);
    }

    public ParticleBlend Blend { get => _blend; set => _blend = value; }

    /// <summary>The texture drawn: the authored one or the pattern's.</summary>
    public Texture2D DrawnTexture => _texture ?? ParticlePatterns.Get(_pattern);

    /// <summary>The system drawn: the one on the same object, or null.</summary>
    public ParticleSystem? System => GetComponent<ParticleSystem>() is { IsDestroyed: false } system ? system : null;
}
