using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Loads a scene read from content, replacing the active scene (objects kept across loads stay).</summary>
    public GameScene LoadScene(SceneDocument document) =>
        Scenes.Load(document.Name, document.SourcePath, scene =>
        {
            foreach (var root in document.Roots)
            {
                Place(root, scene, null);
            }
        });

    /// <summary>Makes a live copy of a template in the active scene, under a parent when given.</summary>
    public SceneObject Instantiate(Template template, Node? parent = null) => Instantiate(template.Root, parent);

    /// <summary>Makes a live copy of an object and its children, under a parent when given.</summary>
    public SceneObject Instantiate(SceneObject original, Node? parent = null)
    {
        var copy = ObjectCloner.CloneDetached(this, original);
        if (original.Scene is not null && parent is null)
        {
            // A copy of a live object keeps its world placement, as if it had been made beside the original.
            copy.Node.LocalPosition = original.Node.Position;
            copy.Node.LocalRotation = original.Node.Rotation;
            copy.Node.LocalScale = original.Node.LossyScale;
        }

        Place(copy, parent?.Owner.Scene ?? Scenes.Active, parent);
        return copy;
    }

    internal SceneObject CreateDetached(string name) => new(this, name, null);

    /// <summary>Puts a detached hierarchy into a scene and starts its components' lifecycle.</summary>
    private void Place(SceneObject root, GameScene scene, Node? parent)
    {
        if (parent is null)
        {
            root.MoveToScene(scene);
            scene.AddRoot(root);
        }
        else
        {
            root.Node.AttachDetached(parent);
        }

        var components = new List<Component>();
        CollectComponents(root, components);
        foreach (var component in components)
        {
            if (!component.IsDestroyed && !component.SceneObject.IsDestroyed)
            {
                RegisterComponent(component);
            }
        }
    }

    private static void CollectComponents(SceneObject sceneObject, List<Component> into)
    {
        into.AddRange(sceneObject.Components);
        foreach (var child in sceneObject.Node.Children)
        {
            CollectComponents(child.Owner, into);
        }
    }
}
