using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Host;

/// <summary>
/// Reusable instances of one scene-object template, registered by name. Free instances wait inactive under the
/// pool's node; handed-out ones are active wherever the caller put them.
/// </summary>
/// <remarks>
/// All pools of a client run hang under one root object, "SceneObjectPools", kept across scene loads. A pool stays
/// registered until the run ends, even after <see cref="Dispose"/>. Main thread only.
/// </remarks>
public class SceneObjectPool
{
    public const string ROOT_NAME = "SceneObjectPools";

    public static readonly Vector3 RootPosition = new(0, 100000, 0);

    private readonly List<SceneObject> _list = [];
    private readonly List<SceneObject> _free = [];
    private readonly SceneObject _rootTrans;
    private readonly string _templatePath;
    private readonly int _preloadCount;

    protected SceneObjectPool(string poolName, string templatePath, int preloadCount)
    {
        var engine = ClientContext.Current.Engine;
        _templatePath = templatePath;
        _preloadCount = preloadCount;
        _rootTrans = engine.CreateObject(poolName, RootFor(engine).Node);
        for (var i = 0; i < preloadCount; i++)
        {
            var instance = Instantiate();
            OnSpawn(instance);
            instance.SetActive(false);
            _free.Add(instance);
        }
    }

    /// <summary>The common root, made with the first pool.</summary>
    public static SceneObject? Root
    {
        get => ClientContext.TryCurrent?.State<Registry>().Root;
        private set => ClientContext.Current.State<Registry>().Root = value;
    }

    public string TemplatePath => _templatePath;

    public int PreloadCount => _preloadCount;

    /// <summary>Instances handed out and not yet returned.</summary>
    public IReadOnlyList<SceneObject> Spawned => _list;

    /// <summary>Inactive instances ready for reuse, oldest first.</summary>
    public IReadOnlyList<SceneObject> Free => _free;

    public static SceneObjectPool? GetPool(string poolName)
    {
        return PoolMap.GetValueOrDefault(poolName);
    }

    /// <summary>The pool registered under the name (the other arguments are then ignored), or a new one.</summary>
    /// <exception cref="InvalidOperationException">A preloaded instance could not be made from the template.</exception>
    public static SceneObjectPool CreatePool(string poolName, string templatePath, int preloadCount = 0)
    {
        if (PoolMap.TryGetValue(poolName, out var existing))
        {
            return existing;
        }

        var pool = new SceneObjectPool(poolName, templatePath, preloadCount);
        PoolMap[poolName] = pool;
        return pool;
    }

    /// <summary>An active instance: the oldest free one that still exists, else a new one.</summary>
    /// <exception cref="InvalidOperationException">A new instance was needed and the template cannot be loaded.</exception>
    public virtual SceneObject? Spawn()
    {
        SceneObject? instance = null;
        while (instance is null)
        {
            if (_free.Count == 0)
            {
                instance = Instantiate();
                break;
            }

            var oldest = _free[0];
            _free.RemoveAt(0);
            if (!oldest.IsDestroyed)
            {
                instance = oldest;
            }
        }

        _list.Add(instance);
        OnSpawn(instance);
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Takes an instance back: inactive, under the pool's node, keeping its local placement.</summary>
    /// <remarks>An object that did not come from this pool joins it too; a destroyed one is only forgotten.</remarks>
    public virtual void Despawn(SceneObject go)
    {
        _list.Remove(go);
        if (go.IsDestroyed)
        {
            return;
        }

        _free.Add(go);
        go.SetActive(false);
        if (!_rootTrans.IsDestroyed)
        {
            go.Node.SetParent(_rootTrans.Node, keepWorldPlacement: false);
        }
    }

    public void SetVisiable(SceneObject go, bool visible) => go.SetActive(visible);

    /// <summary>Empties the pool and destroys its node with the instances parked there; the pool stays registered.</summary>
    public void Dispose()
    {
        _list.Clear();
        _free.Clear();
        if (!_rootTrans.IsDestroyed)
        {
            _rootTrans.Destroy();
        }
    }

    /// <summary>Called for every instance handed out or preloaded.</summary>
    protected virtual void OnSpawn(SceneObject go)
    {
    }

    /// <summary>A new instance at the top level of the active scene (the asset manager keeps the read template).</summary>
    private SceneObject Instantiate()
    {
        var engine = _rootTrans.Engine;
        var template = engine.Assets.Load<Template>(_templatePath)
            ?? throw new InvalidOperationException($"pool '{_rootTrans.Name}': '{_templatePath}' is not a scene-object template in the content");
        return engine.Instantiate(template);
    }

    private static Dictionary<string, SceneObjectPool> PoolMap => ClientContext.Current.State<Registry>().Pools;

    private static SceneObject RootFor(GameEngine engine)
    {
        if (Root is null || Root.IsDestroyed)
        {
            Root = engine.CreateObject(ROOT_NAME);
            Root.Node.Position = RootPosition;
            Root.KeepAcrossSceneLoads();
        }

        return Root;
    }

    /// <summary>The run's pools by name, and their root.</summary>
    private sealed class Registry
    {
        public readonly Dictionary<string, SceneObjectPool> Pools = new(StringComparer.Ordinal);
        public SceneObject? Root;
    }
}
