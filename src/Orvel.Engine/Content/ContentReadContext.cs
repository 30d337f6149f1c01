using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>What reading one content file knows: its path, its engine and the ids of its objects and components.</summary>
public sealed class ContentReadContext
{
    private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);

    internal ContentReadContext(GameEngine engine, string sourcePath)
    {
        Engine = engine;
        SourcePath = sourcePath;
    }

    public GameEngine Engine { get; }

    /// <summary>The file being read, for error messages and relative asset paths.</summary>
    public string SourcePath { get; }

    /// <summary>The place in the file of the value being read, such as <c>objects[0] 'Hero'.Mover.speed</c>, for a converter's messages.</summary>
    public string Where { get; internal set; } = "";

    /// <summary>A refusal of the value being read that names the file and the place.</summary>
    public ContentException Refuse(string reason) => new(Where.Length == 0 ? $"{SourcePath}: {reason}" : $"{SourcePath}: {Where}: {reason}");

    internal void AddId(string id, object target)
    {
        if (!_ids.TryAdd(id, target))
        {
            throw new ContentException($"{SourcePath}: the id '{id}' is used twice");
        }
    }

    /// <summary>Finds what an id names, as the wanted type: an object, its node, or a component on it.</summary>
    internal object? Resolve(string id, Type wanted)
    {
        if (!_ids.TryGetValue(id, out var target))
        {
            throw new ContentException($"{SourcePath}: nothing has the id '{id}'");
        }

        var sceneObject = target as SceneObject ?? (target as Component)?.SceneObject;
        object? resolved = wanted switch
        {
            _ when wanted.IsInstanceOfType(target) => target,
            _ when wanted == typeof(SceneObject) => sceneObject,
            _ when wanted == typeof(Node) => sceneObject?.Node,
            _ when typeof(Component).IsAssignableFrom(wanted) || wanted.IsInterface => sceneObject?.GetComponent(wanted),
            _ => null,
        };
        return resolved ?? throw new ContentException($"{SourcePath}: '{id}' is not a {wanted.Name} and has none");
    }
}
