namespace Orvel.Engine.Scene;

/// <summary>
/// An object in a scene: a name, an own active flag, a layer, a tag, a node in the hierarchy and the components
/// that give it behaviour.
/// </summary>
public sealed partial class SceneObject
{
    public const string UNTAGGED = "Untagged";

    private bool _activeSelf = true;

    internal SceneObject(GameEngine engine, string name, GameScene? scene)
    {
        Engine = engine;
        Name = name;
        Node = new Node(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public Node Node { get; }

    /// <summary>The scene the object belongs to; null for template objects, which never run.</summary>
    public GameScene? Scene { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = UNTAGGED;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active, and not a template.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && Scene is not null && (Node.Parent is null || Node.Parent.Owner.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>True for a template's objects: they hold authored data and are copied, never run.</summary>
    public bool IsTemplate => Scene is null;

    /// <summary>True for a live object; false for null or destroyed ones.</summary>
    public static bool IsAlive(SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivationMaybeChanged(wasActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this object's root, and so this object, alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Node.Root.Owner;
        if (root.Scene is not null && root.Scene != Engine.Scenes.Survivors)
        {
            root.MoveToScene(Engine.Scenes.Survivors);
            root.Scene.AddRoot(root);
        }
    }

    /// <summary>Destroys the object, its children and their components now.</summary>
    public void Destroy() => Engine.DestroyNow(this);

    /// <summary>Destroys the object after some seconds of game time.</summary>
    public void Destroy(float delaySeconds) => Engine.DestroyLater(this, delaySeconds);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void MoveToScene(GameScene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        if (Node.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }

        Scene = scene;
        foreach (var child in Node.Children)
        {
            child.Owner.MoveToScene(scene);
        }
    }

    internal void OnHierarchyActivationMaybeChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.ApplyActivation(this, isActive);
        }
    }
}
