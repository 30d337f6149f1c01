using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>
/// The window's shaders by the names materials use. Built in: "Standard" (lit), "Unlit/Color", "Unlit/Texture",
/// "Unlit/Transparent", "UI/Default" (raylib's own), and for UI elements "UI/DefaultGray" and
/// "UI/ImageGaussianBlur". Games register more, such as screen effects.
/// </summary>
/// <remarks>
/// A material's values reach the shader as uniforms of the same names; an enabled keyword sets an int uniform of
/// the keyword's name to 1 (and a disabled one to 0) when the shader declares it.
/// </remarks>
public sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, (string? Vertex, string Fragment)> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint, string), int> _locations = [];
    private readonly HashSet<string> _warned = [];
    private readonly Action<string> _warn;

    internal ShaderLibrary(Action<string> warn)
    {
        _warn = warn;
        _sources["Standard"] = (ShaderSources.MeshVertex, ShaderSources.LitFragment);
        _sources["Unlit/Color"] = (ShaderSources.MeshVertex, ShaderSources.UnlitFragment);
        _sources["Unlit/Texture"] = (ShaderSources.MeshVertex, ShaderSources.UnlitFragment);
        _sources["Unlit/Transparent"] = (ShaderSources.MeshVertex, ShaderSources.UnlitFragment);
        _sources[POST] = (null, ShaderSources.PostFragment);
        _sources["UI/DefaultGray"] = (null, UIShaderSources.GrayFragment);
        _sources["UI/ImageGaussianBlur"] = (null, UIShaderSources.GaussianBlurFragment);
    }

    internal const string POST = "Hidden/PostProcessing";

    /// <summary>Adds a shader under a name; a null vertex stage uses raylib's default one.</summary>
    public void Register(string name, string? vertexSource, string fragmentSource)
    {
        _sources[name] = (vertexSource, fragmentSource);
        if (_loaded.Remove(name, out var old))
        {
            RL.UnloadShader(old);
        }
    }

    public bool IsRegistered(string name) => _sources.ContainsKey(name);

    /// <summary>The compiled shader of a name; null (with one warning) for names nothing registered.</summary>
    internal Shader? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var shader))
        {
            return shader;
        }

        if (!_sources.TryGetValue(name, out var source))
        {
            if (_warned.Add(name))
            {
                _warn($"shader '{name}' is not known to the window; drawing with the default one");
            }

            return null;
        }

        shader = Load(source.Vertex, source.Fragment);
        _loaded[name] = shader;
        return shader;
    }

    internal int Location(Shader shader, string uniform)
    {
        if (!_locations.TryGetValue((shader.Id, uniform), out var location))
        {
            location = RL.GetShaderLocation(shader, uniform);
            _locations[(shader.Id, uniform)] = location;
        }

        return location;
    }

    private static unsafe Shader Load(string? vertex, string fragment)
    {
        var fragmentBytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        var vertexBytes = vertex is null ? null : System.Text.Encoding.UTF8.GetBytes(vertex + "\0");
        fixed (byte* fs = fragmentBytes)
        fixed (byte* vs = vertexBytes)
        {
            return RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
    }

    public void Dispose()
    {
        foreach (var shader in _loaded.Values)
        {
            RL.UnloadShader(shader);
        }

        _loaded.Clear();
    }
}
