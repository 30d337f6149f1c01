/*
 * Applies what a template instance changes on its own copy: overrides of existing objects and
 * added child objects. Both methods draw their entries from one iterator, which checks each
 * entry's shape and keys and resolves its path against the copy. Activity and placement change
 * immediately, while component fields join the file's shared queue and are read once all of its
 * objects exist. Overrides are applied to the copy, so the loaded template itself stays as it was.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

public static partial class SceneContent
{
    /// <summary>
    /// Matched with exact case, so "Path" is refused as an unknown key rather than ignored.
    /// </summary>
    private static readonly HashSet<string> OverrideKeys = new(StringComparer.Ordinal) { "path", "component", "fields", "active", "position", "rotation", "scale" };
    private static readonly HashSet<string> AddKeys = new(StringComparer.Ordinal) { "path", "objects" };

    /// <summary>
    /// Applies an instance's <c>"overrides"</c> to its fresh copy, in file order. Object fields change at once;
    /// component fields are queued with the file's other field reads so they may refer to ids written later.
    /// </summary>
    private static void ApplyOverrides(SceneObject instance, JsonElement json, ContentReadContext context, List<Action> fieldReads, string where)
    {
        // Entries arrive lazily, so each one is checked only after the ones before it have been
        // applied. A bad third entry throws when the first two have already changed the copy.
        foreach (var (entry, place, target) in VariantEntries(instance, json, "overrides", OverrideKeys, context, where))
        {
            var changes = false;
            if (entry.TryGetProperty("component", out var componentName))
            {
                // The component is looked up now, so a wrong type or a missing component is
                // refused at this point; only reading its values is put off.
                var component = OverriddenComponent(target, componentName, context, place);
                if (!entry.TryGetProperty("fields", out var fields))
                {
                    throw new ContentException($"{context.SourcePath}: {place}: a component override needs \"fields\"");
                }

                var fieldsPlace = $"{place}.{component.GetType().Name}";
                // Queued actions run in the order they were added, so when two entries target the
                // same component the later entry is read last.
                fieldReads.Add(() => ContentValues.ReadFields(component, fields, context, fieldsPlace));
                changes = true;
            }
            else if (entry.TryGetProperty("fields", out _))
            {
                // Without this check, an entry with "fields" and "active" but no "component" would
                // pass and its fields would be dropped silently.
                throw new ContentException($"{context.SourcePath}: {place}: \"fields\" need a \"component\" to set them on");
            }

            if (Read<bool>(entry, "active", context, place) is { } active)
            {
                target.SetActive(active);
                changes = true;
            }

            // The compound assignment always calls the method, so placement is applied even when
            // changes is already true.
            changes |= OverridePlacement(target, entry, context, place);
            // An entry holding only a "path" ends up here and is refused.
            if (!changes)
            {
                throw new ContentException($"{context.SourcePath}: {place}: an override changes nothing (give a \"component\" with \"fields\", or \"active\", \"position\", \"rotation\" or \"scale\")");
            }
        }
    }

    /// <summary>
    /// Builds an instance's <c>"add"</c> objects as the last children of objects of its copy. Every path is found
    /// first, so a path names the template's objects, never ones added here.
    /// </summary>
    private static void AddObjects(SceneObject instance, JsonElement json, ContentReadContext context, List<Action> fieldReads, string where)
    {
        // ToList runs the iterator to its end before anything is built, so all paths are resolved
        // and all entry keys checked against the untouched copy. Enumerating lazily would let a
        // second entry's path find an object the first entry had just added.
        foreach (var (entry, place, target) in VariantEntries(instance, json, "add", AddKeys, context, where).ToList())
        {
            if (!entry.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"{context.SourcePath}: {place}: an addition needs an \"objects\" array");
            }

            var index = 0;
            foreach (var objectJson in objects.EnumerateArray())
            {
                // Goes through the ordinary object builder, so an added object may itself be a
                // template instance. The place grows with each step, for example "add[0]
                // 'Arm'.objects[1]" for the second object under Arm.
                BuildObject(objectJson, target, context, fieldReads, $"{place}.objects[{index++}]");
            }
        }
    }

    /// <summary>The entries of an instance's list, each with its place in the file and the object its path names.</summary>
    private static IEnumerable<(JsonElement Entry, string Place, SceneObject Target)> VariantEntries(
        SceneObject instance, JsonElement json, string key, HashSet<string> keys, ContentReadContext context, string where)
    {
        // As an iterator, nothing here runs until the caller enumerates, so the exceptions below
        // surface in the caller's loop and not at the call. A missing list simply gives no
        // entries.
        if (!json.TryGetProperty(key, out var list))
        {
            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{context.SourcePath}: {where}.{key} must be an array");
        }

        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var place = $"{where}.{key}[{index++}]";
            // Checked before the properties are walked, since EnumerateObject throws on any other
            // kind of value.
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{context.SourcePath}: {place} must be a JSON object");
            }

            foreach (var property in entry.EnumerateObject())
            {
                if (!keys.Contains(property.Name))
                {
                    throw new ContentException($"{context.SourcePath}: {place}: an entry of \"{key}\" takes only {string.Join(", ", keys.Select(k => $"\"{k}\""))}, not \"{property.Name}\"");
                }
            }

            if (!entry.TryGetProperty("path", out var pathJson) || pathJson.ValueKind != JsonValueKind.String)
            {
                throw new ContentException($"{context.SourcePath}: {place} needs a \"path\" from the instance's root (\"\" for the root itself)");
            }

            var path = pathJson.GetString()!;
            // From here on the place names the path as well, so later errors about this entry show
            // which object was meant.
            place = $"{place} '{path}'";
            var target = instance.Node.Find(path)?.Owner
                ?? throw new ContentException($"{context.SourcePath}: {place}: the template has nothing at that path");
            yield return (entry, place, target);
        }
    }

    /// <summary>
    /// Resolves the type name through the engine's registry and then finds that component on the
    /// target, failing with a different message for each step.
    /// </summary>
    private static Component OverriddenComponent(SceneObject target, JsonElement componentName, ContentReadContext context, string place)
    {
        // The kind is tested first because GetString throws on a number or an object.
        if (componentName.ValueKind != JsonValueKind.String || !context.Engine.Registry.TryGetType(componentName.GetString()!, out var type))
        {
            throw new ContentException($"{context.SourcePath}: {place}: unknown component type '{componentName}'");
        }

        return target.GetComponent(type)
            ?? throw new ContentException($"{context.SourcePath}: {place}: '{target.Name}' has no {componentName.GetString()} component");
    }

    private static bool OverridePlacement(SceneObject target, JsonElement entry, ContentReadContext context, string place)
    {
        // All three values are read before any is assigned, so a malformed "scale" throws without
        // leaving a new position behind.
        var position = Read<Vector3>(entry, "position", context, place);
        var rotation = Read<Quaternion>(entry, "rotation", context, place);
        var scale = Read<Vector3>(entry, "scale", context, place);
        // Null means the key was absent, and the copy keeps the value it got from the template.
        target.Node.LocalPosition = position ?? target.Node.LocalPosition;
        target.Node.LocalRotation = rotation ?? target.Node.LocalRotation;
        target.Node.LocalScale = scale ?? target.Node.LocalScale;
        // Reports that a key was given, not that a value differs: writing the template's own
        // position again still counts as a change.
        return position is not null || rotation is not null || scale is not null;
    }
}
