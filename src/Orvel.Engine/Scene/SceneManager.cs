namespace Orvel.Engine.Scene;

/// <summary>The active scene, the scene of objects kept across loads, and scene loading.</summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Active = new GameScene("Untitled", "");
        Survivors = new GameScene("KeptAcrossLoads", "");
    }

    /// <summary>The scene new objects go to.</summary>
    public GameScene Active { get; private set; }

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public GameScene Survivors { get; }

    /// <summary>Raised after a scene was loaded and its objects were created.</summary>
    public event Action<GameScene>? SceneLoaded;

    /// <summary>
    /// Replaces the active scene: destroys its objects (survivors stay), then lets <paramref name="build"/> create the
    /// new scene's objects.
    /// </summary>
    public GameScene Load(string name, string path, Action<GameScene> build)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray())
        {
            root.Destroy();
        }

        old.IsLoaded = false;
        var scene = new GameScene(name, path);
        Active = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Every root object of the loaded scenes: the active one first, then the survivors.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var root in Active.Roots)
        {
            yield return root;
        }

        foreach (var root in Survivors.Roots)
        {
            yield return root;
        }
    }

    internal void DestroyAll()
    {
        foreach (var root in Active.Roots.ToArray())
        {
            root.Destroy();
        }

        foreach (var root in Survivors.Roots.ToArray())
        {
            root.Destroy();
        }
    }

    internal SceneObject Create(string name) => new(_engine, name, Active);
}
