using System.Diagnostics;
using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Net;
using Orvel.Client.UI;
using Orvel.DevServer.Content;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.DevServer.Tests.ChatRoom;

/// <summary>
/// A headless client running the demo game's own Lua modules and chat templates (converted as the content build
/// converts them) on a 1280 × 720 screen, stepped frame by frame as the game host steps it: the driver's work
/// (the connection's reconnects, the shown screen's update), then the frame's network messages.
/// </summary>
internal sealed class ChatRoomClient : IDisposable
{
    private const float FRAME = 1 / 30f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly string[] Shipped = [Path.Combine("Assets", "Dev", "Lua"), Path.Combine("Assets", "Art", "UI", "Chat")];
    private readonly string _root = Directory.CreateTempSubdirectory("orvel-chat-").FullName;
    private readonly EngineTestHost _host;
    private readonly ClientContext _context;

    public ChatRoomClient()
    {
        var source = Path.Combine(_root, "source");
        foreach (var folder in Shipped)
        {
            Copy(Path.Combine(RepositoryFolder.Content(), folder), Path.Combine(source, folder));
        }

        var content = Path.Combine(_root, "content");
        LooseContent.Write(source, content, ContentConverters.All);
        var assets = new ContentFolderAssets(content);
        assets.SetPathAlias(Game.AssetPathAlias);
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _host = new EngineTestHost(new EngineTestHostOptions { DataFolder = data, Assets = assets, ScreenWidth = 1280, ScreenHeight = 720 });
        _context = ClientComposition.Compose(Engine);
        LuaRuntime.Initialize();
    }

    public GameEngine Engine => _host.Engine;

    public string DataFolder => Engine.Paths.PersistentData;

    public IEnumerable<string> Lines(LogLevel level) => _host.Log.Entries.Where(e => e.Level == level).Select(e => e.Text);

    public object?[] Query(string source) => LuaRuntime.GetLuaEnv()!.DoString(source, "query");

    /// <summary>Steps frames until the script's condition holds.</summary>
    public void FramesUntil(string condition, string what) => FramesUntil(() => Query("return " + condition)[0]!.Equals(true), what);

    public void FramesUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, $"timed out waiting for {what}");
            Frame();
            Thread.Yield();
        }
    }

    /// <summary>Presses and releases the left button at a screen point (pixels from the bottom-left).</summary>
    public void Click(Vector2 at)
    {
        Frame(d =>
        {
            d.SetMousePosition(at);
            d.PressButton(MouseButton.Left);
        });
        Frame(d => d.ReleaseButton(MouseButton.Left));
    }

    public void Press(Key key)
    {
        Frame(d => d.PressKey(key));
        Frame(d => d.ReleaseKey(key));
    }

    /// <summary>The texts of the chat's message rows, oldest first (the hidden row template left out).</summary>
    public List<LinkSpriteText> Rows() =>
        [.. Engine.Find("Content")!.GetComponentsInChildren<LinkSpriteText>().Where(t => t.SceneObject.ActiveInHierarchy)];

    /// <summary>Where on the screen the first link of a text is.</summary>
    public static Vector2 LinkOnScreen(LinkSpriteText text)
    {
        var box = text.Links[0].Boxes[0];
        var world = text.Node.TransformPoint(new Vector3(box.Center, 0));
        return new Vector2(world.X, world.Y);
    }

    public void Dispose()
    {
        _context.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Frame(Action<DeviceState>? input = null)
    {
        Query("require('game/server').update() require('game/screens').update()");
        _host.Step(FRAME, input);
        NetworkSystem.Instance().processMsg();
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
