/*
 * Checks how timeline assets are loaded by path and how loaded objects are given back.
 * `AssetLoaderForTimeline` is static, so the tests call it directly, while a `TimelineRig`
 * provides the engine, the content files and the log. Files have to be written before the load
 * that looks for them. The flag on `LoadSceneObject` and `Destroy` chooses between a fresh object
 * that is really destroyed and one that goes through a pool.
 */
using Orvel.Client.Host;
using Orvel.Client.Timeline;
using Orvel.Engine.Audio;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Client.Tests.Timeline;

public sealed class AssetLoaderForTimelineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets its own rig
    /// and disposes it.
    /// </summary>
    private readonly TimelineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("fx_a.template.json")]
    [InlineData("fx_a.prefab.template.json")]
    public void An_effect_s_prefab_path_finds_its_template_either_way_it_is_named(string file)
    {
        // The path asked for ends in `.prefab`; the file may keep that part before
        // `.template.json` or drop it.
        _rig.Write(AssetLoaderForTimeline.FX_FOLDER + file, """{ "root": { "name": "fx_a" } }""");

        var first = AssetLoaderForTimeline.LoadSceneObject(AssetLoaderForTimeline.FxPath("fx_a"), false);
        var second = AssetLoaderForTimeline.LoadSceneObject("Assets/Art/Fx/Prefab/Character3D/fx_a.prefab", false);

        Assert.Equal("fx_a", first!.Name);
        // Without pooling, two loads of one path give two separate instances.
        Assert.NotSame(first, second);
        Assert.False(first.IsTemplate);
    }

    [Fact]
    public void Pooled_loads_share_a_pool_named_after_the_path_and_pooled_destruction_gives_back_to_it()
    {
        const string PATH = "Assets/Art/UI/Prefab/Battle/Popup.prefab";
        _rig.Write(PATH + ".template.json", """{ "root": { "name": "Popup" } }""");
        // Has to stay ahead of the first pooled load, since it checks that pooled destruction
        // throws before there has been one.
        Assert.Throws<InvalidOperationException>(() => AssetLoaderForTimeline.Destroy(_rig.Engine.CreateObject("Loose"), true));

        var a = AssetLoaderForTimeline.LoadSceneObject(PATH, true)!;
        var pool = AssetLoaderForTimeline.Pool!;
        Assert.Same(SceneObjectPool.GetPool(PATH), pool);
        Assert.Equal(PATH, pool.TemplatePath);

        AssetLoaderForTimeline.Destroy(a, true);
        Assert.False(a.ActiveSelf);
        Assert.Equal([a], pool.Free);
        // The freed object is handed out again, not a new one.
        Assert.Same(a, AssetLoaderForTimeline.LoadSceneObject(PATH, true));

        // Without the flag even an object that came from the pool is destroyed for good.
        AssetLoaderForTimeline.Destroy(a, false);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Missing_or_mistyped_assets_come_back_as_nothing_and_the_loads_name_the_path()
    {
        _rig.Write("Assets/Art/Audio/SFX/readme.txt", "not a template");

        Assert.Null(AssetLoaderForTimeline.LoadSceneObject("Assets/Nowhere.prefab", false));
        Assert.Null(AssetLoaderForTimeline.LoadAudioClip("Assets/Art/Audio/SFX/none.wav"));
        Assert.Null(AssetLoaderForTimeline.RuntimeLoad<Template>("Assets/Art/Audio/SFX/readme.txt"));
        // The same text file is refused as a `Template` but accepted as an `AudioClip`: the load
        // does not judge the clip by its content.
        Assert.NotNull(AssetLoaderForTimeline.RuntimeLoad<AudioClip>("Assets/Art/Audio/SFX/readme.txt"));

        var errors = _rig.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // Errors are compared by position, so the two failing loads must come first and in this
        // order.
        Assert.Equal("AssetLoaderForTimeline LoadPrefab failed: Assets/Nowhere.prefab", errors[0]);
        Assert.Equal("AssetLoaderForTimeline LoadAudioClip failed: Assets/Art/Audio/SFX/none.wav", errors[1]);
    }
}
