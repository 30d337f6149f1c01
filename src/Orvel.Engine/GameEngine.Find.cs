using Orvel.Engine.Scene;

namespace Orvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Finds an active object by name; a name with '/' is a hierarchy path from a root ("Root/Child"), and a
    /// leading '/' requires the first name to be a root.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            return FindByPath(nameOrPath);
        }

        foreach (var root in Scenes.AllRoots())
        {
            var found = FindActiveByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds an object by its path of names from a root, active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            return null;
        }

        foreach (var root in Scenes.AllRoots())
        {
            if (root.Name != names[0])
            {
                continue;
            }

            var node = root.Node.Find(string.Join('/', names, 1, names.Length - 1));
            if (node is not null)
            {
                return node.Owner;
            }
        }

        return null;
    }

    /// <summary>The first active object with a tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var found in FindAllWithTag(tag))
        {
            return found;
        }

        return null;
    }

    /// <summary>Every active object with a tag, depth first from the roots.</summary>
    public IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            foreach (var found in ActiveDescendants(root))
            {
                if (found.Tag == tag)
                {
                    yield return found;
                }
            }
        }
    }

    /// <summary>The first live component of a type anywhere in the loaded scenes.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var component in _all)
        {
            if (component is T match && component.IsLive)
            {
                return match;
            }
        }

        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject sceneObject, string name)
    {
        if (!sceneObject.ActiveSelf)
        {
            return null;
        }

        if (sceneObject.Name == name)
        {
            return sceneObject;
        }

        foreach (var child in sceneObject.Node.Children)
        {
            var found = FindActiveByName(child.Owner, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static IEnumerable<SceneObject> ActiveDescendants(SceneObject sceneObject)
    {
        if (!sceneObject.ActiveSelf)
        {
            yield break;
        }

        yield return sceneObject;
        foreach (var child in sceneObject.Node.Children.ToArray())
        {
            foreach (var found in ActiveDescendants(child.Owner))
            {
                yield return found;
            }
        }
    }
}
