using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>
/// The window's shaders by the names materials use. Built in: "Standard" (lit by the scene's lights), "Scene/Lit" and
/// "Character/Lit" (lit by the lights a scene publishes as global values), "Unlit/Color", "Unlit/Texture",
/// "Unlit/Transparent" (with a depth picture "_DepthTex"), the dissolve "__Quor__/场景面片_无光照_溶解", "UI/Default"
/// (raylib's own), for UI elements "UI/DefaultGray" and "UI/ImageGaussianBlur", "Sprites/Silhouette" (pictures on UI elements and
/// skeleton meshes, with a silhouette switch), and the screen effects' own. Games
/// register more, such as screen effects.
/// </summary>
/// <remarks>
/// A material's values reach the shader as uniforms of the same names; an enabled keyword sets an int uniform of
/// the keyword's name to 1 (and a disabled one to 0) when the shader declares it; global keywords count the same.
/// Other textures than "_MainTex" reach sampler uniforms of their names (up to six per mesh).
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
        _sources[SceneShaderSources.UNLIT_TRANSPARENT] = (ShaderSources.MeshVertex, SceneShaderSources.UnlitTransparentFragment);
        _sources[SceneShaderSources.SCENE_LIT] = (ShaderSources.MeshVertex, SceneShaderSources.SceneLitFragment);
        _sources[SceneShaderSources.CHARACTER_LIT] = (ShaderSources.MeshVertex, SceneShaderSources.CharacterLitFragment);
        _sources[SceneShaderSources.DISSOLVE] = (ShaderSources.MeshVertex, SceneShaderSources.DissolveFragment);
        _sources[EffectShaderSources.BLACK_WHITE_FLASH] = (null, EffectShaderSources.BlackWhiteFlashFragment);
        _sources[EffectShaderSources.NOISE_FILTER] = (null, EffectShaderSources.NoiseFilterFragment);
        _sources[EffectShaderSources.SCREEN_MASK] = (null, EffectShaderSources.ScreenMaskFragment);
        _sources[POST] = (null, ShaderSources.PostFragment);
        _sources["UI/DefaultGray"] = (null, UIShaderSources.GrayFragment);
        _sources["UI/ImageGaussianBlur"] = (null, UIShaderSources.GaussianBlurFragment);
        _sources[Rendering.SilhouetteShader.NAME] = (null, SpriteShaderSources.SilhouetteFragment);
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
