/*
 * Turns JSON values in content files into live engine objects, through static readers that Install
 * registers with the engine's registry. A reader gets the JSON value and a read context, loads
 * what the value names through the context's engine, and either returns a finished object or
 * throws, so a bad reference ends that read. Readers build on each other: an atlas is read sprite
 * by sprite, and a material reads its textures with the code that serves single texture fields.
 * The class keeps no state between reads.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.Engine.Audio;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Media;

/// <summary>
/// Lets content name the engine's drawing, UI, audio, video and physics components, and read the field types
/// they use: pictures and sprites by asset path, materials, primitive meshes and sounds.
/// </summary>
public static class MediaModule
{
    /// <summary>Registers the engine's components and the converters for their asset fields.</summary>
    public static void Install(GameEngine engine)
    {
        engine.Registry.RegisterAssembly(typeof(MediaModule).Assembly);
        engine.Registry.AddConverter(typeof(Texture2D), ReadTexture);
        engine.Registry.AddConverter(typeof(Texture), ReadTexture);
        engine.Registry.AddConverter(typeof(Sprite), ReadSprite);
        engine.Registry.AddConverter(typeof(Material), ReadMaterial);
        engine.Registry.AddConverter(typeof(Mesh), ReadMesh);
        engine.Registry.AddConverter(typeof(AudioClip), ReadClip);
        engine.Registry.AddConverter(typeof(SpriteAtlas), ReadAtlas);
    }

    /// <summary>
    /// A JSON null becomes an empty path, while a number or an object makes GetString throw
    /// InvalidOperationException.
    /// </summary>
    private static object? ReadTexture(JsonElement json, Type type, ContentReadContext context) =>
        context.Engine.Rendering().Textures.Load(json.GetString() ?? "") ?? throw Missing(context, json.GetString());

    /// <summary>
    /// A string is a sprite's path; an object cuts a sprite out of a texture and must have
    /// "texture", since GetProperty throws without it.
    /// </summary>
    private static object? ReadSprite(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return context.Engine.Rendering().Textures.LoadSprite(json.GetString()!) ?? throw Missing(context, json.GetString());
        }

        var path = json.GetProperty("texture").GetString() ?? "";
        var texture = context.Engine.Rendering().Textures.Load(path) ?? throw Missing(context, path);
        // Without a rect the sprite covers the whole texture: a 640x360 picture gives 0, 0, 640,
        // 360. A rect that is given needs all four numbers, because Floats pads with zeros and [8,
        // 8] would have no width or height.
        var rect = json.TryGetProperty("rect", out var r) ? Floats(r, 4) : [0, 0, texture.Width, texture.Height];
        var pivot = json.TryGetProperty("pivot", out var p) ? Floats(p, 2) : [0.5f, 0.5f];
        var border = json.TryGetProperty("border", out var b) ? Floats(b, 4) : [0, 0, 0, 0];
        var name = json.TryGetProperty("name", out var n) ? n.GetString() : null;
        return new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), 100, name ?? texture.Name)
        {
            Border = new Vector4(border[0], border[1], border[2], border[3]),
        };
    }

    /// <summary>A material written inline, or the path of a JSON asset holding one.</summary>
    private static object? ReadMaterial(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var path = json.GetString()!;
            var text = context.Engine.Assets.LoadText(path) ?? throw Missing(context, path);
            using var document = JsonDocument.Parse(text, AuthoredJson.Options);
            // The file's root goes through this same method, so it may be an object or again a
            // path. The context is unchanged, so errors inside the asset name the content that
            // refers to it.
            return ReadMaterial(document.RootElement.Clone(), type, context);
        }

        var material = new Material(json.TryGetProperty("shader", out var shader) ? shader.GetString() ?? "Standard" : "Standard");
        if (json.TryGetProperty("name", out var name))
        {
            material.Name = name.GetString() ?? material.Name;
        }

        if (json.TryGetProperty("color", out var color))
        {
            material.Color = ReadColor(color, context);
        }

        if (json.TryGetProperty("texture", out var texture))
        {
            material.MainTexture = (Texture)ReadTexture(texture, typeof(Texture), context)!;
        }

        if (json.TryGetProperty("renderQueue", out var queue))
        {
            material.RenderQueue = queue.GetInt32();
        }

        if (json.TryGetProperty("keywords", out var keywords))
        {
            foreach (var keyword in keywords.EnumerateArray())
            {
                material.EnableKeyword(keyword.GetString() ?? "");
            }
        }

        // The maps are applied after the named fields above, and each map in file order, so where
        // two entries set the same property the later one is applied last.
        ForEach(json, "floats", (k, v) => material.SetFloat(k, v.GetSingle()));
        ForEach(json, "ints", (k, v) => material.SetInt(k, v.GetInt32()));
        ForEach(json, "colors", (k, v) => material.SetColor(k, ReadColor(v, context)));
        ForEach(json, "vectors", (k, v) =>
        {
            var f = Floats(v, 4);
            material.SetVector(k, new Vector4(f[0], f[1], f[2], f[3]));
        });
        ForEach(json, "textures", (k, v) => material.SetTexture(k, (Texture)ReadTexture(v, typeof(Texture), context)!));
        return material;
    }

    /// <summary>An atlas asset: <c>{"name": …, "texture": path, "sprites": [{"name", "rect", "pivot", "border"}]}</c>.</summary>
    private static object? ReadAtlas(JsonElement json, Type type, ContentReadContext context)
    {
        var path = json.GetString() ?? "";
        var text = context.Engine.Assets.LoadText(path) ?? throw Missing(context, path);
        using var document = JsonDocument.Parse(text, AuthoredJson.Options);
        var root = document.RootElement;
        var texture = root.GetProperty("texture").GetString() ?? "";
        var sprites = new List<Sprite>();
        foreach (var entry in root.GetProperty("sprites").EnumerateArray())
        {
            // ReadSprite expects the texture inside the sprite's own object, so the atlas's path
            // is merged in first. The temporary document can be disposed each round because only
            // numbers and strings are taken from it.
            using var withTexture = JsonDocument.Parse(WithTexture(entry, texture));
            sprites.Add((Sprite)ReadSprite(withTexture.RootElement, typeof(Sprite), context)!);
        }

        var name = root.TryGetProperty("name", out var n) ? n.GetString() : null;
        // Without a name, "ui/icons.json" gives an atlas called "icons".
        return new SpriteAtlas(name ?? Path.GetFileNameWithoutExtension(path), sprites);
    }

    /// <summary>
    /// With "ui.png", {"name":"a"} becomes {"name":"a","texture":"ui.png"}. The atlas's texture
    /// replaces one the entry names itself, and a field written twice makes ToDictionary throw.
    /// </summary>
    private static string WithTexture(JsonElement sprite, string texture)
    {
        var fields = sprite.EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value);
        fields["texture"] = texture;
        return JsonSerializer.Serialize(fields);
    }

    private static object? ReadMesh(JsonElement json, Type type, ContentReadContext context)
    {
        var name = json.GetString() ?? "";
        return Enum.TryParse<PrimitiveType>(name, ignoreCase: true, out var primitive)
            ? PrimitiveMeshes.Create(primitive)
            : throw new ContentException($"{context.SourcePath}: '{name}' is not a primitive mesh (Cube, Sphere, Capsule, Quad, Plane)");
    }

    private static object? ReadClip(JsonElement json, Type type, ContentReadContext context)
    {
        var path = json.GetString() ?? "";
        var bytes = context.Engine.Assets.LoadBytes(path) ?? throw Missing(context, path);
        // For "sfx/door.ogg" the clip gets the name "door" and the extension ".ogg", dot included.
        return new AudioClip(Path.GetFileNameWithoutExtension(path), bytes, Path.GetExtension(path));
    }

    private static Color ReadColor(JsonElement json, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParse(json.GetString()!, out var parsed) ? parsed : throw new ContentException($"{context.SourcePath}: '{json.GetString()}' is not a colour");
        }

        // The fill of 1 makes alpha optional: [1, 0, 0] reads as 1, 0, 0, 1. Other missing
        // channels become 1 too.
        var c = Floats(json, 4, 1);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>
    /// A missing key is skipped, so every map is optional; a value that is not an object makes
    /// EnumerateObject throw.
    /// </summary>
    private static void ForEach(JsonElement json, string key, Action<string, JsonElement> read)
    {
        if (json.TryGetProperty(key, out var map))
        {
            foreach (var property in map.EnumerateObject())
            {
                read(property.Name, property.Value);
            }
        }
    }

    /// <summary>
    /// Returns exactly count values, so callers can index without checking the length: [2, 3] with
    /// count 4 gives 2, 3, 0, 0, and items beyond count are skipped without being read.
    /// </summary>
    private static float[] Floats(JsonElement json, int count, float fill = 0)
    {
        var values = new float[count];
        Array.Fill(values, fill);
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (i < count)
            {
                values[i++] = item.GetSingle();
            }
        }

        return values;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a "?? throw"
    /// expression.
    /// </summary>
    private static ContentException Missing(ContentReadContext context, string? path) =>
        new($"{context.SourcePath}: asset '{path}' is missing or unreadable");
}
