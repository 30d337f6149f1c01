/*
 * Picks one of three jobs by its arguments: a message window's picture, a texture count after many
 * swaps, or a scene rendered to a file. For a render, CreateEngine builds the engine and its log,
 * the window opens on that engine, and only then are the test shader registered and the scene
 * loaded, before frames are run by hand. The engine is shut down while the window is still open,
 * as the window is disposed on return. The result goes back through the exit code and standard
 * output.
 */
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The program the window tests start: "render CONTENT SCENE OUTPUT FRAME" opens a window, loads a scene from a
/// content folder, runs frames until FRAME and writes the window's picture there.
/// </summary>
public static class DemoRunner
{
    /// <summary>
    /// The weight blends from the picture (0) to its negative (1): a channel of 0.2 becomes 0.8 at
    /// weight 1 and 0.5 at weight 0.5. Alpha is written as 1 whatever the source has.
    /// </summary>
    private const string INVERT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float weight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(mix(c.rgb, 1.0 - c.rgb, weight), 1.0);
        }
        """;

    /// <summary>
    /// The render job returns 0 when the picture exists, 1 when it does not, 2 for wrong arguments
    /// and 3 when no window could be opened; the last also prints the engine's log to standard
    /// error.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["message", var shot, var at])
        {
            return MessageWindowShot.Run(shot, long.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (args is ["textures", var frames])
        {
            return SwapTextures(int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (args.Length != 5 || args[0] != "render")
        {
            Console.Error.WriteLine("usage: render CONTENT_FOLDER SCENE_PATH OUTPUT.png FRAME");
            return 2;
        }

        var (content, scene, output, frame) = (args[1], args[2], args[3], long.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture));
        var engine = CreateEngine(content, out var log);
        using var window = RaylibWindow.TryOpen(engine, new WindowOptions { Width = 1280, Height = 800, ScreenshotFile = output, ScreenshotFrame = frame, QuitAfterScreenshot = true, Resizable = false });
        if (window is null)
        {
            Console.Error.WriteLine(string.Join('\n', log));
            return 3;
        }

        // A screen effect of the test program's own, for the screen effect test.
        engine.Rendering().Effects.Register("Invert", "Test/Invert");
        window.Shaders.Register("Test/Invert", null, INVERT);
        LoadScene(engine, scene);
        var pacer = new FramePacer();
        var last = pacer.Now;
        // The window is set to quit after its screenshot, which normally ends the loop. The frame
        // limit ends it even if that request never comes: for frame 30 the loop stops once the
        // count reaches 40.
        while (!engine.Application.QuitRequested && engine.Time.FrameCount < frame + 10)
        {
            var now = pacer.Now;
            // Each step is the real time since the previous frame began, so the first is close to
            // zero and game time follows the clock, not the frame count.
            engine.RunFrame((float)(now - last));
            last = now;
            pacer.Pace(now, engine.Time.TargetFrameRate);
        }

        engine.Shutdown();
        Console.Out.WriteLine(string.Join('\n', log));
        return File.Exists(output) ? 0 : 1;
    }

    /// <summary>
    /// "textures FRAMES": shows a new render texture and a new picture on every frame, as scenes that come and go
    /// do, releasing the render textures and dropping the pictures; prints the window's texture count at the end.
    /// </summary>
    private static int SwapTextures(int frames)
    {
        var data = Directory.CreateTempSubdirectory("orvel-window-").FullName;
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(data, data) });
        EngineComposition.AddStandardModules(engine);
        using var window = RaylibWindow.TryOpen(engine, new WindowOptions { Width = 320, Height = 200, Resizable = false });
        if (window is null)
        {
            return 3;
        }

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UI.Canvas>();
        var video = UiImage(engine, canvas, new System.Numerics.Vector2(0, 0));
        var picture = UiImage(engine, canvas, new System.Numerics.Vector2(0.5f, 0));
        var pixels = new byte[16 * 16 * 4];
        Array.Fill(pixels, (byte)200);
        for (var frame = 0; frame < frames; frame++)
        {
            // The old target is remembered here and released only after the image shows the new
            // one, so the image never holds a released texture. On the first pass there is none.
            var previous = video.Texture as RenderTexture;
            var target = new RenderTexture(16, 16);
            target.WritePixels(pixels);
            video.Texture = target;
            previous?.Release();
            // The previous picture is only dropped, with no release call, so its cleanup is left
            // to the garbage collector.
            picture.Texture = new Texture2D(16, 16);
            engine.RunFrame(1f / 60);
            // Collecting on frames 0, 20, 40 and so on gives the finalizers of dropped pictures a
            // chance to run during the loop, with further frames following most collections before
            // the count is printed.
            if (frame % 20 == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        Console.Out.WriteLine($"live textures: {window.Renderer.Textures.LiveCount}");
        engine.Shutdown();
        return 0;
    }

    private static UI.RawImage UiImage(GameEngine engine, Scene.SceneObject canvas, System.Numerics.Vector2 anchorMin)
    {
        var element = engine.CreateObject("Image", canvas.Node);
        // Each image is half the canvas wide and its full height: a minimum of (0, 0) gives a
        // maximum of (0.5, 1), the left half, and (0.5, 0) gives (1, 1), the right half.
        element.AddComponent<UI.RectNode>().SetLayout(anchorMin, anchorMin + new System.Numerics.Vector2(0.5f, 1), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        return element.AddComponent<UI.RawImage>();
    }

    /// <summary>An engine reading assets from a content folder, with the media components installed.</summary>
    public static GameEngine CreateEngine(string content, out List<string> log)
    {
        var data = Directory.CreateTempSubdirectory("orvel-window-").FullName;
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(data, data), Assets = new ContentFolderAssets(content) });
        EngineComposition.AddStandardModules(engine);
        // A local list, because a lambda cannot capture an out parameter; the caller receives this
        // same list, so it keeps growing as the engine logs.
        var lines = new List<string>();
        engine.Log.MessageLogged += entry =>
        {
            lock (lines)
            {
                lines.Add($"{entry.Level}: {entry.Text}");
            }
        };
        log = lines;
        engine.Time.TargetFrameRate = 60;
        return engine;
    }

    public static void LoadScene(GameEngine engine, string scene)
    {
        // A missing scene stops here with its path in the message, before the engine is given
        // anything to load.
        var text = engine.Assets.LoadText(scene) ?? throw new FileNotFoundException($"scene '{scene}' is not in the content folder");
        engine.LoadScene(SceneContent.ReadScene(engine, text, scene));
    }
}
