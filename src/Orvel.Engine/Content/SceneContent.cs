/*
 * Turns scene and template JSON into detached object trees in two phases. Building creates objects
 * and components, registers their ids in a context made for that file, and queues one action per
 * plain object for its component fields. When the whole tree stands, the queue is run, so a field
 * can refer to an id written anywhere in the file. An object with a "template" key is handed to
 * the instance builder, which shares the same context and queue. Errors leave as content
 * exceptions naming the file, apart from running out of memory.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>
/// Reads the JSON of scenes and templates into object hierarchies. The objects are built detached (as template
/// objects) so every authored field is set before any component runs.
/// </summary>
public static partial class SceneContent
{
    /// <summary>Reads a scene file: <c>{"name": …, "objects": [ … ]}</c>.</summary>
    public static SceneDocument ReadScene(GameEngine engine, string json, string sourcePath) =>
        Refusing(sourcePath, () => ReadSceneDocument(engine, json, sourcePath));

    /// <summary>Reads a template file: <c>{"root": { …object… }}</c>.</summary>
    public static Template ReadTemplate(GameEngine engine, string json, string sourcePath) =>
        Refusing(sourcePath, () => ReadTemplateDocument(engine, json, sourcePath));

    /// <summary>
    /// The last answer to a fault no check foresaw: the file is refused with its name like any other bad content,
    /// never with an error its caller does not expect from reading content.
    /// </summary>
    internal static T Refusing<T>(string sourcePath, Func<T> read)
    {
        // Content exceptions pass through untouched because they already name the file and the
        // place; wrapping them would add a second prefix. Other exceptions are wrapped with the
        // cause kept as the inner exception.
        try
        {
            return read();
        }
        catch (Exception e) when (e is not ContentException and not OutOfMemoryException)
        {
            throw new ContentException($"{sourcePath}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds all root objects against one context and one queue, so fields under one root may
    /// refer to ids under another.
    /// </summary>
    private static SceneDocument ReadSceneDocument(GameEngine engine, string json, string sourcePath)
    {
        // The queued actions hold elements of this document, so they have to run before it is
        // disposed at the end of the method.
        using var document = Parse(json, sourcePath);
        var root = document.RootElement;
        // A missing or non-string name falls back to the file name: "scenes/harbor.json" becomes
        // "harbor".
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(sourcePath);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{sourcePath}: a scene needs an \"objects\" array");
        }

        var context = new ContentReadContext(engine, sourcePath);
        var fieldReads = new List<Action>();
        // ToList forces the lazy Select to build every root now. Without it the queue would still
        // be empty when it is run on the next line, and no field would be read.
        var roots = objects.EnumerateArray().Select((o, i) => BuildObject(o, null, context, fieldReads, $"objects[{i}]")).ToList();
        ReadAllFields(fieldReads);
        return new SceneDocument(name, sourcePath, roots);
    }

    private static Template ReadTemplateDocument(GameEngine engine, string json, string sourcePath)
    {
        using var document = Parse(json, sourcePath);
        if (!document.RootElement.TryGetProperty("root", out var rootJson) || rootJson.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{sourcePath}: a template needs a \"root\" object");
        }

        // The build runs inside the cycle guard, which knows this path as being read until the
        // delegate returns. Nested templates are loaded during that time, so a template that
        // reaches itself is refused. The delegate also finishes before the document above is
        // disposed.
        return ReadingTemplate(sourcePath, () =>
        {
            var context = new ContentReadContext(engine, sourcePath);
            var fieldReads = new List<Action>();
            // The field queue belongs to this file alone, so a template is complete, fields
            // included, before an instance is copied from it.
            var root = BuildObject(rootJson, null, context, fieldReads, "root");
            ReadAllFields(fieldReads);
            return new Template(sourcePath, root);
        });
    }

    /// <summary>
    /// Returns a document the caller must dispose, with a root already known to be an object, so
    /// callers can use TryGetProperty on it directly.
    /// </summary>
    private static JsonDocument Parse(string json, string sourcePath)
    {
        var document = AuthoredReader.Parse(json, sourcePath, "not valid JSON");
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives a refused document, so it has to be released here.
            document.Dispose();
            throw new ContentException($"{sourcePath}: the file must hold a JSON object");
        }

        return document;
    }

    /// <summary>
    /// Builds an object and its children. Authored fields are only queued on <paramref name="fieldReads"/>: they
    /// may refer to ids written further on in the file.
    /// </summary>
    private static SceneObject BuildObject(JsonElement json, SceneObject? parent, ContentReadContext context, List<Action> fieldReads, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{context.SourcePath}: {where} must be a JSON object");
        }

        // Tested before anything is created, because an instance starts from a copy of the
        // template and accepts a different set of keys.
        if (json.TryGetProperty("template", out var templatePath))
        {
            return BuildInstance(json, templatePath, parent, context, fieldReads, where);
        }

        var name = String(json, "name") ?? "Object";
        where = $"{where} '{name}'";
        var created = context.Engine.CreateDetached(name);
        // Parented before the local placement is set below, so position, rotation and scale are
        // written as values relative to the parent.
        if (parent is not null)
        {
            created.Node.SetParent(parent.Node, keepWorldPlacement: false);
        }

        // Registered during building, so the id is known by the time queued field reads look it
        // up.
        if (String(json, "id") is { } id)
        {
            context.AddId(id, created);
        }

        // An absent key gives a plain object its default: active, untagged, layer 0, and identity
        // placement at scale 1. An instance keeps the template's value instead.
        created.SetActive(Read<bool>(json, "active", context, where) ?? true);
        created.Tag = String(json, "tag") ?? SceneObject.UNTAGGED;
        created.Layer = ReadLayer(json, context, where);
        created.Node.LocalPosition = Read<Vector3>(json, "position", context, where) ?? Vector3.Zero;
        created.Node.LocalRotation = Read<Quaternion>(json, "rotation", context, where) ?? Quaternion.Identity;
        created.Node.LocalScale = Read<Vector3>(json, "scale", context, where) ?? Vector3.One;
        // Queued ahead of the children's reads, so fields are read parent first. The components
        // don't exist yet at this point; the action only looks at them when the queue runs.
        fieldReads.Add(() => ReadComponentFields(created, json, context));

        {
            // The bare braces limit index to this block, so the children block can declare its
            // own.
            var index = 0;
            foreach (var componentJson in Items(json, "components", context, where))
            {
                if (componentJson.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentException($"{context.SourcePath}: {where}.components[{index}] must be a JSON object");
                }

                var typeName = String(componentJson, "type") ?? throw new ContentException($"{context.SourcePath}: {where}.components[{index}] has no \"type\"");
                if (!context.Engine.Registry.TryGetType(typeName, out var type))
                {
                    throw new ContentException($"{context.SourcePath}: {where}.components[{index}]: unknown component type '{typeName}'");
                }

                // Components are created in the order of the JSON array, and the later field read
                // relies on that order to pair entry and component by index.
                var component = created.AddComponent((Component)Activator.CreateInstance(type)!);
                // Absent means enabled. The flag is set here, during building, and not together
                // with the queued fields.
                component.SetEnabledQuietly(Read<bool>(componentJson, "enabled", context, $"{where}.components[{index}]") ?? true);
                if (String(componentJson, "id") is { } componentId)
                {
                    context.AddId(componentId, component);
                }

                index++;
            }
        }

        {
            var index = 0;
            foreach (var child in Items(json, "children", context, where))
            {
                // The returned child isn't needed, since it has already attached itself to its
                // parent.
                BuildObject(child, created, context, fieldReads, $"{where}.children[{index++}]");
            }
        }

        return created;
    }

    /// <summary>
    /// Call only after the whole file is built. Actions run in queue order, and the first that
    /// throws ends the read. An action must not add to this list, as the foreach would then throw.
    /// </summary>
    private static void ReadAllFields(List<Action> fieldReads)
    {
        foreach (var read in fieldReads)
        {
            read();
        }
    }

    private static void ReadComponentFields(SceneObject sceneObject, JsonElement json, ContentReadContext context)
    {
        if (!json.TryGetProperty("components", out var components))
        {
            return;
        }

        // The objects were built first, so every entry is an object that made one component.
        var index = 0;
        // Building already refused a "components" value that isn't an array, so this enumeration
        // can't meet another kind.
        foreach (var componentJson in components.EnumerateArray())
        {
            // A component without "fields" keeps the values its constructor gave it, but index
            // still has to advance past it.
            if (componentJson.TryGetProperty("fields", out var fields))
            {
                ContentValues.ReadFields(sceneObject.Components[index], fields, context, $"'{sceneObject.Name}'.{sceneObject.Components[index].GetType().Name}");
            }

            index++;
        }
    }

    /// <summary>
    /// Accepts a layer by number or by name and returns its index, with 0 for an absent key.
    /// </summary>
    private static int ReadLayer(JsonElement json, ContentReadContext context, string where)
    {
        if (!json.TryGetProperty("layer", out var layer))
        {
            return 0;
        }

        if (layer.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 fails on fractions and on numbers beyond int, so 2.5 is refused along
            // with -1 and LayerNames.COUNT itself.
            return layer.TryGetInt32(out var number) && number is >= 0 and < LayerNames.COUNT
                ? number
                : throw new ContentException($"{context.SourcePath}: {where}.layer: a layer number is a whole number from 0 to {LayerNames.COUNT - 1}, not {layer.GetRawText()}");
        }

        // Text is only looked up as a name, so "3" in quotes isn't taken as layer number 3. Other
        // kinds become -1 and share the unknown-layer error.
        var index = layer.ValueKind == JsonValueKind.String ? context.Engine.Layers.IndexOf(layer.GetString()!) : -1;
        return index >= 0 ? index : throw new ContentException($"{context.SourcePath}: {where}.layer: unknown layer {layer.GetRawText()}");
    }

    /// <summary>The entries of an optional array, such as an object's components or children.</summary>
    private static IEnumerable<JsonElement> Items(JsonElement json, string key, ContentReadContext context, string where)
    {
        // An absent key means no entries, while a present key of the wrong kind is an error. This
        // is not an iterator, so the error is thrown at the call.
        if (!json.TryGetProperty(key, out var items))
        {
            return [];
        }

        return items.ValueKind == JsonValueKind.Array
            ? items.EnumerateArray()
            : throw new ContentException($"{context.SourcePath}: {where}.{key} must be an array, not {items.ValueKind}");
    }

    /// <summary>
    /// Null stands for an absent key, which lets a plain object fall back to a default and an
    /// instance keep its template's value. The cast unboxes, so the reader has to return exactly a
    /// T.
    /// </summary>
    private static T? Read<T>(JsonElement json, string key, ContentReadContext context, string where)
        where T : struct =>
        json.TryGetProperty(key, out var value) ? (T?)ContentValues.Read(value, typeof(T), context, $"{where}.{key}") : null;

    /// <summary>
    /// A value of another kind counts as absent instead of being refused: "name": 5 on a plain
    /// object gives the name "Object".
    /// </summary>
    private static string? String(JsonElement json, string key) =>
        json.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
