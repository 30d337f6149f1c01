/*
 * Keeps effects in a list in the order they were added, looked up by exact name or by type.
 * PostProcessingVolume fills its profile through Add when it is created.
 */
namespace Orvel.Engine.Rendering;

/// <summary>The screen effects of a volume, at most one of each name.</summary>
public sealed class PostProcessingProfile
{
    private readonly List<EffectSettings> _effects = [];

    public IReadOnlyList<EffectSettings> Effects => _effects;

    /// <summary>Adds an effect, replacing one of the same name.</summary>
    public T Add<T>(T effect)
        where T : EffectSettings
    {
        // Removing first keeps names unique; the replacement goes to the end of the list, not into
        // the old one's place.
        _effects.RemoveAll(e => e.Name == effect.Name);
        _effects.Add(effect);
        return effect;
    }

    public bool Remove(string name) => _effects.RemoveAll(e => e.Name == name) > 0;

    /// <summary>
    /// Matches by type, so with several CustomEffect entries it returns the earliest; on false,
    /// effect is null despite its type.
    /// </summary>
    public bool TryGet<T>(out T effect)
        where T : EffectSettings
    {
        foreach (var candidate in _effects)
        {
            if (candidate is T match)
            {
                effect = match;
                return true;
            }
        }

        effect = null!;
        return false;
    }

    public EffectSettings? Find(string name)
    {
        foreach (var candidate in _effects)
        {
            if (candidate.Name == name)
            {
                return candidate;
            }
        }

        return null;
    }
}
