namespace Orvel.Engine.Rendering;

/// <summary>The custom screen effects a game offers, by name, each drawn by a screen shader of its own.</summary>
public sealed class PostEffectRegistry
{
    private readonly Dictionary<string, (string Shader, Action<ShaderValues>? Defaults)> _effects = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _effects.Keys;

    /// <summary>Registers an effect; <paramref name="defaults"/> fills the values of every new instance.</summary>
    public void Register(string name, string shaderName, Action<ShaderValues>? defaults = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        _effects[name] = (shaderName, defaults);
    }

    public bool IsRegistered(string name) => _effects.ContainsKey(name);

    /// <summary>New settings of a registered effect.</summary>
    /// <exception cref="KeyNotFoundException">No effect has that name.</exception>
    public CustomEffect Create(string name)
    {
        if (!_effects.TryGetValue(name, out var effect))
        {
            throw new KeyNotFoundException($"no screen effect is registered as '{name}'");
        }

        var created = new CustomEffect(name, effect.Shader);
        effect.Defaults?.Invoke(created.Values);
        return created;
    }
}
