/*
 * Gives Lua scripts the content system as a table stored under Assets in the engine table. A
 * script passes a path and a type name; the name selects a pair of generic loaders, and the chosen
 * one runs against the asset manager of the current client context. Results are pushed back as
 * host objects, whose script-side members come from the script types declared here. Register must
 * run for a Lua environment before its scripts can reach any of this.
 */
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Assets;
using Orvel.Engine.Audio;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// The content as scripts see it, <c>Engine.Assets</c>: text, existence, and loads by path and type name
/// ("Material", "Sprite", "SpriteAtlas", "AudioClip", "Texture2D", "Template", "Text"), at once with <c>Load</c> or on
/// a later frame with <c>LoadAsync</c>, whose operation a script polls (<c>isDone</c>, <c>asset</c>, <c>error</c>).
/// </summary>
internal static class AssetBindings
{
    /// <summary>
    /// Bridges a type name known only at run time to a generic call fixed at compile time. Each
    /// entry holds both the immediate and the deferred loader, so a new asset type needs both. Keys
    /// compare ordinally: "Sprite" is found, "sprite" is not. "Text" loads a plain string.
    /// </summary>
    private static readonly Dictionary<string, (Func<IAssetManager, string, object?> Load, Func<IAssetManager, string, AssetLoadOperation> LoadAsync)> Types =
        new(StringComparer.Ordinal)
        {
            ["Material"] = (static (a, p) => a.Load<Material>(p), static (a, p) => a.LoadAsync<Material>(p)),
            ["Sprite"] = (static (a, p) => a.Load<Sprite>(p), static (a, p) => a.LoadAsync<Sprite>(p)),
            ["SpriteAtlas"] = (static (a, p) => a.Load<SpriteAtlas>(p), static (a, p) => a.LoadAsync<SpriteAtlas>(p)),
            ["AudioClip"] = (static (a, p) => a.Load<AudioClip>(p), static (a, p) => a.LoadAsync<AudioClip>(p)),
            ["Texture2D"] = (static (a, p) => a.Load<Texture2D>(p), static (a, p) => a.LoadAsync<Texture2D>(p)),
            ["Template"] = (static (a, p) => a.Load<Template>(p), static (a, p) => a.LoadAsync<Template>(p)),
            ["Text"] = (static (a, p) => a.Load<string>(p), static (a, p) => a.LoadAsync<string>(p)),
        };

    /// <summary>
    /// Only static functions, so arguments count from 1: path, then type name. The engine is looked
    /// up inside each call, not captured when the type is built, so calls follow whichever client
    /// context is current.
    /// </summary>
    public static readonly ScriptType AssetsType = new ScriptTypeBuilder<object>("Assets")
        .Static("LoadText", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Assets.LoadText(call.String(1))))
        .Static("Exists", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Assets.Exists(call.String(1))))
        .Static("Load", 2, HostResults.One, static call => call.Push(TypeOf(call).Load(ClientContext.Current.Engine.Assets, call.String(1))))
        .Static("LoadAsync", 2, HostResults.One, static call => call.Push(TypeOf(call).LoadAsync(ClientContext.Current.Engine.Assets, call.String(1))))
        .Build();

    public static readonly ScriptType OperationType = new ScriptTypeBuilder<AssetLoadOperation>("AssetLoadOperation")
        .Property("isDone", static o => o.IsDone)
        .Property("asset", static o => o.Asset)
        .Property("error", static o => o.Error)
        .Property("progress", static o => o.Progress)
        .Property("path", static o => o.Path)
        .Build();

    /// <summary>
    /// A nil name is stored as an empty string.
    /// </summary>
    public static readonly ScriptType MaterialType = new ScriptTypeBuilder<Material>("Material")
        .Property("name", static m => m.Name, static (m, v) => m.Name = v ?? "")
        .Property("shaderName", static m => m.ShaderName)
        .Property("renderQueue", static m => m.RenderQueue, static (m, v) => m.RenderQueue = v)
        .Build();

    public static readonly ScriptType SpriteType = new ScriptTypeBuilder<Sprite>("Sprite")
        .Property("name", static s => s.Name)
        .Property("texture", static s => s.Texture)
        .Property("rect", static s => s.Rect)
        .Build();

    /// <summary>
    /// GetSprite is an instance method: the atlas itself is argument 1, so the sprite name is read
    /// from 2 and the declared count is 2.
    /// </summary>
    public static readonly ScriptType SpriteAtlasType = new ScriptTypeBuilder<SpriteAtlas>("SpriteAtlas")
        .Property("name", static a => a.Name)
        .Property("count", static a => a.Count)
        .Method("GetSprite", 2, HostResults.One, static call => call.Push(call.Self<SpriteAtlas>().Find(call.String(2))))
        .Build();

    public static readonly ScriptType AudioClipType = new ScriptTypeBuilder<AudioClip>("AudioClip")
        .Property("name", static c => c.Name)
        .Property("length", static c => c.Length)
        .Build();

    public static readonly ScriptType TextureType = new ScriptTypeBuilder<Texture>("Texture")
        .Property("name", static t => t.Name)
        .Property("width", static t => t.Width)
        .Property("height", static t => t.Height)
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // Reading these static fields makes sure the script types are built before a script
        // receives such an object.
        _ = (OperationType, MaterialType, SpriteType, SpriteAtlasType, AudioClipType, TextureType);
        // The script types are shared statics, while this table belongs to the given environment.
        // The local handle is released at the end of the method, after the engine table has taken
        // its entry.
        using var statics = env.StaticsTable(AssetsType);
        engine.RawSet("Assets", statics);
    }

    private static (Func<IAssetManager, string, object?> Load, Func<IAssetManager, string, AssetLoadOperation> LoadAsync) TypeOf(ScriptCall call)
    {
        var name = call.String(2);
        // Load("a/b", "sprite") finds no key and raises an error on argument 2 listing the
        // accepted names. Callers evaluate this before reading the path, so a bad type name is
        // reported first.
        return Types.TryGetValue(name, out var type)
            ? type
            : throw new ScriptArgumentException(2, $"'{name}' is not an asset type ({string.Join(", ", Types.Keys)})");
    }
}
