/*
 * Stores shader inputs by name, with one dictionary per value type and a set for enabled keywords.
 * Writes go through Set or Touch, which advance Version, and CopyFrom advances it once for a whole
 * merge. Readers either ask for a single name or walk the read-only views, which wrap the live
 * collections instead of copying them. Names are compared ordinally, so case matters, and the same
 * name can hold a value in several dictionaries at once.
 */
using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>Named shader values (floats, integers, colours, vectors, textures, float arrays) and keywords.</summary>
/// <remarks><see cref="Version"/> changes with every write, so a backend can tell when to upload again.</remarks>
public class ShaderValues
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> _floatArrays = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    /// <summary>
    /// The view reads the live set, so later changes show through it, and enabling a new keyword
    /// during a foreach over it makes the loop throw.
    /// </summary>
    public ShaderKeywordSet Keywords => new(_keywords);

    public ShaderValueMap<float> Floats => new(_floats);

    public ShaderValueMap<int> Ints => new(_ints);

    public ShaderValueMap<Color> Colors => new(_colors);

    public ShaderValueMap<Vector4> Vectors => new(_vectors);

    public ShaderValueMap<Texture?> Textures => new(_textures);

    public ShaderValueMap<float[]> FloatArrays => new(_floatArrays);

    /// <summary>
    /// Enabling a keyword that is already on leaves Version alone, so repeating the call each frame
    /// causes no new upload.
    /// </summary>
    public void EnableKeyword(string keyword) => Touch(_keywords.Add(keyword));

    public void DisableKeyword(string keyword) => Touch(_keywords.Remove(keyword));

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public void SetInt(string name, int value) => Set(_ints, name, value);

    public void SetColor(string name, Color value) => Set(_colors, name, value);

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    public void SetTexture(string name, Texture? value) => Set(_textures, name, value);

    /// <summary>Stores a copy of the values, so later changes to the caller's array do not leak in.</summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Set(_floatArrays, name, values.ToArray());

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    /// <summary>
    /// An unset colour reads as white, which leaves a product unchanged, while the other getters
    /// fall back to zero or null.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var color) ? color : Color.White;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>
    /// Hands out the stored array itself; writing into it does not advance Version, whereas
    /// SetFloatArray does.
    /// </summary>
    public float[]? GetFloatArray(string name) => _floatArrays.GetValueOrDefault(name);

    /// <summary>
    /// A texture set to null still counts as present, which GetTexture alone cannot tell from an
    /// unset one. Keywords are not consulted.
    /// </summary>
    public bool HasValue(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _floatArrays.ContainsKey(name);

    /// <summary>Copies every value and keyword of another set into this one.</summary>
    protected void CopyFrom(ShaderValues other)
    {
        // This is a merge: names found only in this set stay, and names found in both take the
        // other's value.
        _keywords.UnionWith(other._keywords);
        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in other._ints)
        {
            _ints[k] = v;
        }

        foreach (var (k, v) in other._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in other._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in other._textures)
        {
            _textures[k] = v;
        }

        foreach (var (k, v) in other._floatArrays)
        {
            // Cloned so that the two sets never share an array and a change to one cannot reach
            // the other.
            _floatArrays[k] = (float[])v.Clone();
        }

        Version++;
    }

    private void Set<T>(Dictionary<string, T> map, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        map[name] = value;
        // Advances even when the new value equals the old one, as no comparison is made.
        Version++;
    }

    private void Touch(bool changed)
    {
        if (changed)
        {
            Version++;
        }
    }
}
