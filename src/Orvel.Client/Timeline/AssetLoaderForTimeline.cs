using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine.Audio;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline;

/// <summary>
/// How the battle tracks get their effects, popups and sounds: fresh instances of a template, pooled instances (by
/// template path), and sounds, each with one error line naming the path when the content has none.
/// </summary>
/// <remarks>Main thread only. The pool of the last pooled load is the run's, not the process's.</remarks>
public static class AssetLoaderForTimeline
{
    /// <summary>Where effect templates live; a clip names an effect by its bare name.</summary>
    public const string FX_FOLDER = "Assets/Art/Fx/Prefab/Character3D/";

    /// <summary>Where the audio track's sounds live; the clip's file name follows as it is.</summary>
    public const string SFX_FOLDER = "Assets/Art/Audio/SFX/";

    /// <summary>The pool that the most recent pooled load used; pooled destruction gives objects back to it.</summary>
    public static SceneObjectPool? Pool
    {
        get => ClientContext.TryCurrent?.State<LastPool>().Pool;
        private set => ClientContext.Current.State<LastPool>().Pool = value;
    }

    /// <summary>The asset path of an effect named in a clip (the asset manager finds its template beside it).</summary>
    public static string FxPath(string? fxName) => FX_FOLDER + fxName + ".prefab";

    /// <summary>
    /// A new instance of the template at <paramref name="assetPath"/>, or, pooled, an instance from the pool named
    /// after the path (made on first use).
    /// </summary>
    /// <returns>Null, with an error logged, when an unpooled load finds no template.</returns>
    /// <exception cref="InvalidOperationException">A pooled load needed a new instance and the template is not in the content.</exception>
    public static SceneObject? LoadSceneObject(string assetPath, bool usePool)
    {
        if (usePool)
        {
            var pool = SceneObjectPool.GetPool(assetPath) ?? SceneObjectPool.CreatePool(assetPath, assetPath, 0);
            Pool = pool;
            return pool.Spawn();
        }

        if (RuntimeLoad<Template>(assetPath) is not { } template)
        {
            ClientContext.CurrentLog.Error("AssetLoaderForTimeline LoadPrefab failed: " + assetPath);
            return null;
        }

        return ClientContext.Current.Engine.Instantiate(template);
    }

    /// <returns>Null, with an error logged, when the content has no such sound.</returns>
    public static AudioClip? LoadAudioClip(string assetPath)
    {
        var clip = RuntimeLoad<AudioClip>(assetPath);
        if (clip is null)
        {
            ClientContext.CurrentLog.Error("AssetLoaderForTimeline LoadAudioClip failed: " + assetPath);
        }

        return clip;
    }

    /// <summary>Gives a pooled object back to <see cref="Pool"/>, or destroys an object or component at once.</summary>
    /// <exception cref="InvalidOperationException">A pooled destruction before any pooled load: there is no pool to give it to.</exception>
    public static void Destroy(object obj, bool usePool)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (usePool)
        {
            var pool = Pool ?? throw new InvalidOperationException("AssetLoaderForTimeline.Destroy: no pooled load has happened, so there is no pool to return the object to");
            pool.Despawn((SceneObject)obj);
            return;
        }

        switch (obj)
        {
            case SceneObject sceneObject when !sceneObject.IsDestroyed:
                sceneObject.Destroy();
                break;
            case Component component when !component.IsDestroyed:
                component.Destroy();
                break;
        }
    }

    /// <summary>The asset at <paramref name="assetPath"/> as a <typeparamref name="T"/>, or null when the content has none.</summary>
    public static T? RuntimeLoad<T>(string assetPath)
        where T : class => ClientContext.Current.Engine.Assets.Load<T>(assetPath);

    /// <summary>The run's last pool.</summary>
    private sealed class LastPool
    {
        public SceneObjectPool? Pool;
    }
}
