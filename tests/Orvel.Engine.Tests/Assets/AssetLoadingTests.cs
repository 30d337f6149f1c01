/*
 * Checks the asset manager that reads straight from a content folder: finding files by path,
 * turning them into typed objects, loading scenes and answering the update calls. Every test gets
 * its own temporary content, engine and manager from the constructor, with all log lines collected
 * in one list. A load that finds nothing usable returns null and does not throw, so the reason has
 * to be looked for in that list or in the operation's Error.
 */
using System.Text.Json.Nodes;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Tests.Assets;

public sealed class AssetLoadingTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly List<LogEntry> _lines = [];
    private readonly GameEngine _engine;
    private readonly ContentFolderAssets _assets;

    /// <summary>
    /// The order matters. The log is subscribed to first so that lines from building the engine are
    /// caught, the manager must exist before the engine that takes it as an option, and Attach
    /// comes last because it needs the finished engine. Templates and scenes cannot be built before
    /// that.
    /// </summary>
    public AssetLoadingTests()
    {
        var log = new Log();
        log.MessageLogged += _lines.Add;
        _assets = new ContentFolderAssets(_content.Content);
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_content.Root, _content.Builtin), Log = log, Assets = _assets });
        EngineComposition.AddStandardModules(_engine);
        _assets.Attach(_engine);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Typed_loads_find_content_by_path_with_or_without_its_suffix()
    {
        var template = _assets.Load<Template>("Assets/Art/UI/Popup");

        Assert.NotNull(template);
        Assert.Equal("Popup", template.Name);
        // The same instance for three spellings shows that the cache goes by the file found and
        // not by the path asked for.
        Assert.Same(template, _assets.Load<Template>(ContentFixture.TEMPLATE));
        Assert.Same(template, _assets.Load<Template>("Assets/Art/UI/Popup.prefab"));
        Assert.Equal(7, _assets.Load<JsonNode>("Assets/Settings/items")!["sword"]!["attack"]!.GetValue<int>());
        Assert.Equal("return { answer = 42 }", _assets.Load<string>(ContentFixture.LUA));
        Assert.Equal(_content.Read(ContentFixture.BIG), _assets.Load<byte[]>(ContentFixture.BIG));
    }

    [Fact]
    public void Unknown_paths_content_of_another_kind_and_unknown_types_give_nothing()
    {
        // A missing file and an empty path simply give null. The two loads after them find a file
        // but cannot turn it into the type, which is also logged as an error.
        Assert.Null(_assets.Load<Template>("Assets/Art/UI/Missing"));
        Assert.Null(_assets.Load<string>(""));
        Assert.Null(_assets.Load<Template>(ContentFixture.TABLE));
        Assert.Null(_assets.Load<Uri>(ContentFixture.LUA));
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be read as Template", StringComparison.Ordinal));
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("no reader for Uri", StringComparison.Ordinal));
    }

    [Fact]
    public void Registered_readers_add_asset_types()
    {
        // The suffix given here is what lets the path below be found without one. The Lua text has
        // 22 characters, and that number becomes the path of the result.
        _assets.Readers.Register(c => new Uri("http://127.0.0.1/" + c.Text.Length), cache: false, ".lua");

        Assert.Equal(new Uri("http://127.0.0.1/22"), _assets.Load<Uri>("Assets/Dev/Lua/util/defs"));
    }

    [Fact]
    public void The_path_alias_makes_every_asset_reachable_without_its_extension()
    {
        Assert.False(_assets.Exists("Assets/Dev/Lua/util/defs"));
        // The alias function gets a full path and returns the extra name for it, or null for none.
        // The empty path has no dot, so slicing it at LastIndexOf's −1 would throw.
        _assets.SetPathAlias(p => p.Length == 0 ? null : p[..p.LastIndexOf('.')]);

        Assert.Equal("return { answer = 42 }", _assets.LoadText("Assets/Dev/Lua/util/defs"));
        Assert.True(_assets.Exists(ContentFixture.LUA));
    }

    [Fact]
    public void A_typed_load_prefers_its_own_kind_of_file_over_a_picture_of_the_same_name()
    {
        _content.Write("Assets/Art/UI/Popup.png", "not a template");
        _assets.SetPathAlias(p => p.Length == 0 ? null : p[..p.LastIndexOf('.')]);

        // Both files now share one alias. The typed load has to pick the template by its suffix;
        // trying the picture first would log an error, which the last line rules out.
        Assert.Equal("Popup", _assets.Load<Template>("Assets/Art/UI/Popup")?.Name);
        Assert.Equal("not a template", _assets.LoadText("Assets/Art/UI/Popup"));
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_scene_loads_on_the_next_frame_and_a_missing_or_bad_one_fails_with_a_reason()
    {
        _content.Write("Assets/Art/Scene/01_Login.scene.json", "{\"name\": \"Login\", \"objects\": [{\"name\": \"StartupUI\"}]}");
        _content.Write("Assets/Art/Scene/Broken.scene.json", "{\"objects\": 3}");
        // These files were written after the manager was built, so the folder is scanned again to
        // make them known.
        _assets.Rescan();

        var login = _assets.LoadSceneAsync("Assets/Art/Scene/01_Login");
        var missing = _assets.LoadSceneAsync("Assets/Art/Scene/Nowhere");
        var broken = _assets.LoadSceneAsync("Assets/Art/Scene/Broken");
        Assert.Equal(AssetStatus.Processing, login.Status);
        // All three requests are settled within this one frame, and the two failures do not
        // replace the scene that loaded.
        _engine.RunFrame(0.02f);

        Assert.Equal(AssetStatus.Success, login.Status);
        Assert.Equal("Login", _engine.Scenes.Active.Name);
        Assert.NotNull(_engine.Find("StartupUI"));
        Assert.Equal(AssetStatus.Failed, missing.Status);
        Assert.Contains("Assets/Art/Scene/Nowhere", missing.Error);
        Assert.Equal(AssetStatus.Failed, broken.Status);
    }

    [Fact]
    public void Developer_mode_initialises_and_finds_nothing_to_download()
    {
        // No frame is run here, so each operation must already be complete when it is returned.
        var init = _assets.Initialize();
        var check = _assets.CheckVersion();
        var size = _assets.GetDownloadSize();

        Assert.Equal((AssetStatus.Success, AssetStatus.Success, 0L), (init.Status, check.Status, size.DownloadSize));
        Assert.Equal(AssetStatus.Success, size.StartDownload().Status);
        Assert.Equal(AssetStatus.Failed, new ContentFolderAssets(Path.Join(_content.Root, "nowhere")).Initialize().Status);
    }

    [Fact]
    public void A_manager_without_an_engine_says_so_instead_of_building_scenes()
    {
        var detached = new ContentFolderAssets(_content.Content);

        Assert.Null(detached.Load<Template>("Assets/Art/UI/Popup"));
        Assert.Equal("the asset manager is not attached to an engine", detached.LoadSceneAsync("Assets/Art/Scene/01_Login").Error);
    }
}
