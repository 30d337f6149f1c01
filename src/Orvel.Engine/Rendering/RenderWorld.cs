namespace Orvel.Engine.Rendering;

/// <summary>
/// What one engine draws: its live cameras, lights, renderers and post-processing volumes, the global shader
/// values, the registered custom screen effects and the textures loaded from content.
/// </summary>
/// <remarks>Components add themselves while they are live. Main thread only.</remarks>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<PostProcessingVolume> _volumes = [];

    internal RenderWorld(GameEngine engine)
    {
        Textures = new TextureCache(engine);
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Mesh, sprite and line renderers, in the order they became live.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<PostProcessingVolume> Volumes => _volumes;

    /// <summary>Values and keywords every shader sees.</summary>
    public ShaderValues Globals { get; } = new();

    public PostEffectRegistry Effects { get; } = new();

    public TextureCache Textures { get; }

    /// <summary>The cameras in drawing order: by depth, then in the order they became live.</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(_cameras);
        for (var i = 1; i < into.Count; i++)
        {
            // Insertion sort keeps cameras of equal depth in their order and allocates nothing.
            var current = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth > current.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = current;
        }
    }

    internal void Add(Camera camera) => AddOnce(_cameras, camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light) => AddOnce(_lights, light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(Renderer renderer) => AddOnce(_renderers, renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    internal void Add(PostProcessingVolume volume) => AddOnce(_volumes, volume);

    internal void Remove(PostProcessingVolume volume) => _volumes.Remove(volume);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
