using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Engine.Content;

namespace Orvel.Engine.Assets;

/// <summary>
/// The asset types a manager can load by path, each with its reader and the file suffixes its content carries
/// (a template at "X" is the file "X.template.json"). Engine parts add their own types (materials, sprites…).
/// </summary>
public sealed class AssetReaders
{
    private readonly Dictionary<Type, AssetReader> _readers = [];

    public AssetReaders()
    {
        Register(static c => c.Text, cache: false);
        Register(static c => c.Bytes, cache: false);
        Register(static c => JsonNode.Parse(c.Bytes, documentOptions: AuthoredJson.Options), cache: false, ".json");
        Register(static c => SceneContent.ReadTemplate(c.RequireEngine(), c.Text, c.Path), cache: true, ".template.json");
        Register(static c => SceneContent.ReadScene(c.RequireEngine(), c.Text, c.Path), cache: false, ".scene.json");
        MediaAssetReaders.RegisterInto(this);
        Animation.AnimationAssetReaders.RegisterInto(this);
        Timeline.TimelineAssetReaders.RegisterInto(this);
        Skeleton.SkeletonAssetReaders.RegisterInto(this);
    }

    /// <summary>Adds or replaces the reader of <typeparamref name="T"/>.</summary>
    /// <param name="read">Turns bytes into the asset; it may throw for content that is not a <typeparamref name="T"/>.</param>
    /// <param name="cache">Keep one read object per path (for immutable assets such as templates).</param>
    /// <param name="suffixes">Suffixes tried after the path itself, such as ".template.json".</param>
    public void Register<T>(Func<AssetReadContext, T?> read, bool cache, params string[] suffixes)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        _readers[typeof(T)] = new AssetReader(c => read(c), cache, suffixes);
    }

    public bool Has(Type type) => _readers.ContainsKey(type);

    internal AssetReader? Find(Type type) => _readers.GetValueOrDefault(type);
}
