using System.Text.Json;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

public static partial class SceneContent
{
    private static readonly HashSet<string> InstanceKeys = new(StringComparer.Ordinal) { "template", "id", "name", "active", "position", "rotation", "scale", "overrides", "add" };

    // The template files being read on this thread, outermost first: reaching one of them again is a cycle.
    [ThreadStatic]
    private static List<string>? t_templatesBeingRead;

    // Why the last template read on this thread failed. The asset manager answers a bad file with "no asset" and
    // a log line, so the file that placed the instance picks the reason up here to refuse with it.
    [ThreadStatic]
    private static string? t_lastTemplateFailure;

    /// <summary>
    /// An object written <c>{"template": path, …}</c>: a copy of that template's root with its root's own
    /// changes, then its overrides and additions.
    /// </summary>
    private static SceneObject BuildInstance(JsonElement json, JsonElement templatePath, SceneObject? parent, ContentReadContext context, List<Action> fieldReads, string where)
    {
        if (templatePath.ValueKind != JsonValueKind.String || templatePath.GetString() is not { Length: > 0 } path)
        {
            throw new ContentException($"{context.SourcePath}: {where}.template must be a content path");
        }

        where = $"{where} (an instance of '{path}')";
        foreach (var property in json.EnumerateObject())
        {
            if (!InstanceKeys.Contains(property.Name))
            {
                throw new ContentException($"{context.SourcePath}: {where}: an instance takes only \"template\", \"id\", \"name\", \"active\", \"position\", \"rotation\", \"scale\", \"overrides\" and \"add\", not \"{property.Name}\"");
            }
        }

        var created = ObjectCloner.CloneDetached(context.Engine, LoadTemplate(path, context, where).Root);
        if (parent is not null)
        {
            created.Node.SetParent(parent.Node, keepWorldPlacement: false);
        }

        created.Name = String(json, "name") ?? created.Name;
        if (Read<bool>(json, "active", context, where) is { } active)
        {
            created.SetActive(active);
        }

        OverridePlacement(created, json, context, where);
        if (String(json, "id") is { } id)
        {
            context.AddId(id, created);
        }

        ApplyOverrides(created, json, context, fieldReads, where);
        AddObjects(created, json, context, fieldReads, where);
        return created;
    }

    private static Template LoadTemplate(string path, ContentReadContext context, string where)
    {
        t_lastTemplateFailure = null;
        if (context.Engine.Assets.Load<Template>(path) is { } template)
        {
            return template;
        }

        var why = t_lastTemplateFailure ?? "there is no such template";
        t_lastTemplateFailure = null;
        throw new ContentException($"{context.SourcePath}: {where}: {why}");
    }

    private static Template ReadingTemplate(string sourcePath, Func<Template> read)
    {
        var reading = t_templatesBeingRead ??= [];
        try
        {
            if (reading.Contains(sourcePath, StringComparer.Ordinal))
            {
                var loop = string.Join(" → ", reading.SkipWhile(p => !string.Equals(p, sourcePath, StringComparison.Ordinal)).Append(sourcePath));
                throw new ContentException($"{sourcePath}: the template contains itself ({loop})");
            }

            reading.Add(sourcePath);
            try
            {
                return read();
            }
            finally
            {
                reading.RemoveAt(reading.Count - 1);
            }
        }
        catch (Exception e)
        {
            t_lastTemplateFailure = e.Message;
            throw;
        }
    }
}
