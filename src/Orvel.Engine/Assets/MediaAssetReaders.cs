using System.Text.Json;
using Orvel.Engine.Audio;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Assets;

/// <summary>
/// Readers for the media that content refers to by path: textures and sprites (PNG or JPEG pictures), sprite atlases
/// and materials (JSON, as content writes them inline), and sound clips. Pictures share the engine's texture cache,
/// so a texture loaded here is the one scene content uses.
/// </summary>
internal static class MediaAssetReaders
{
    public static void RegisterInto(AssetReaders readers)
    {
        readers.Register<Texture2D>(static c => Texture(c), cache: false);
        readers.Register<Texture>(static c => Texture(c), cache: false);
        readers.Register(static c => c.Engine is { } engine ? engine.Rendering().Textures.LoadSprite(c.Path) : Sprite.Whole(Decode(c)), cache: false);
        readers.Register(static c => (Material?)Convert(c, typeof(Material), Parse(c)), cache: false, ".json");
        readers.Register(static c => (SpriteAtlas?)Convert(c, typeof(SpriteAtlas), JsonSerializer.SerializeToElement(c.Path)), cache: true, ".json");
        readers.Register(static c => new AudioClip(Path.GetFileNameWithoutExtension(c.Path), c.Bytes, Path.GetExtension(c.Path)), cache: true);
    }

    private static Texture2D? Texture(AssetReadContext context) =>
        context.Engine is { } engine ? engine.Rendering().Textures.Load(context.Path) : Decode(context);

    private static Texture2D Decode(AssetReadContext context) => Texture2D.Decode(context.Bytes, Path.GetFileNameWithoutExtension(context.Path));

    private static JsonElement Parse(AssetReadContext context)
    {
        using var document = JsonDocument.Parse(context.Text, AuthoredJson.Options);
        return document.RootElement.Clone();
    }

    /// <summary>Reads the asset the way scene content reads a field of that type, so both agree on the format.</summary>
    private static object? Convert(AssetReadContext context, Type type, JsonElement json)
    {
        var engine = context.RequireEngine();
        if (!engine.Registry.TryGetConverter(type, out var converter))
        {
            throw new InvalidOperationException($"the engine cannot read a {type.Name} (its media module is not installed)");
        }

        return converter(json, type, new ContentReadContext(engine, context.Path));
    }
}
