/*
 * Times one frame of the same scene drawn two ways, by direct raylib calls and by the engine. Each
 * benchmark has its own setup and cleanup pair, chosen by Target, so only the fields its path
 * needs are filled. Both paths take sizes, strings and seeded places from BenchScene, which keeps
 * the two pictures comparable. Setup opens the window and loads or builds everything before timing
 * starts, and cleanup releases it in an order that respects what depends on the window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Benchmarks.UI;

/// <summary>
/// One drawn frame of 2,000 sprites and 200 texts: the engine (layout, its UI meshes, the window's batching) against
/// a bare Raylib-cs loop drawing the same pictures and strings with the same font files. Needs a display: run
/// under xvfb-run. Goal: the engine at 70% of the bare loop's frames per second or better.
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    private GameEngine? _engine;
    private RaylibWindow? _window;
    private string _folder = "";
    private TextureStore? _textures;
    private Texture2D _texture;
    private Font _font;
    private string[] _texts = [];
    private Vector2[] _spritePlaces = [];
    private Vector2[] _textPlaces = [];

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetupBare()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because creating it makes the graphics context that texture and
        // font uploads need.
        RL.InitWindow(BenchScene.WIDTH, BenchScene.HEIGHT, "bare");
        RL.SetTargetFPS(0);
        _textures = new TextureStore();
        _texture = _textures.Get(BenchScene.Picture()).Texture;

        _texts = Enumerable.Range(0, BenchScene.TEXTS).Select(BenchScene.TextOf).ToArray();
        // Runes rather than chars are collected, so a character outside the basic plane would
        // count as one code point; Distinct leaves one glyph to load per character.
        var codepoints = string.Concat(_texts).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();

        // One raylib font holds one file: the CJK-capable one, loaded with every code point of the strings.
        var file = FontFiles().Last();
        // Glyphs are rasterised at 48 pixels and drawn at 18, a scale of 0.375.
        _font = RL.LoadFontEx(file, 48, codepoints, codepoints.Length);
        // Seeds 1 for sprites and 2 for texts must match those in BenchScene.Build, or the two
        // benchmarks would draw different layouts.
        _spritePlaces = Enumerable.Range(0, BenchScene.SPRITES).Select(i => BenchScene.PlaceOf(i, 1)).ToArray();
        _textPlaces = Enumerable.Range(0, BenchScene.TEXTS).Select(i => BenchScene.PlaceOf(i, 2)).ToArray();
    }

    [GlobalCleanup(Target = nameof(BareRaylibFrame))]
    public void CleanupBare()
    {
        // Font and textures are released while the window's graphics context still exists, so
        // CloseWindow comes last.
        RL.UnloadFont(_font);
        _textures!.Dispose();
        RL.CloseWindow();
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-draw-").FullName;
        _engine = BenchScene.Engine(_folder);
        _engine.Time.TargetFrameRate = 0;
        _window = RaylibWindow.TryOpen(_engine, new WindowOptions { Width = BenchScene.WIDTH, Height = BenchScene.HEIGHT, Resizable = false })
            ?? throw new InvalidOperationException("no display: run the draw benchmarks under xvfb-run");
        BenchScene.Build(_engine, BenchScene.SPRITES, BenchScene.TEXTS);
        // One frame runs here so that first-frame work on the new scene stays out of the
        // measurement.
        _engine.RunFrame(1 / 60f);
    }

    [GlobalCleanup(Target = nameof(EngineFrame))]
    public void CleanupEngine()
    {
        _engine!.Shutdown();
        _window!.Dispose();
        // The engine's paths point into this folder, so it is deleted only after shutdown.
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, _texture.Width, _texture.Height);
        foreach (var place in _spritePlaces)
        {
            // With a zero origin and no rotation, place is the sprite's top-left corner, matching
            // the pivot BenchScene gives its elements.
            RL.DrawTexturePro(_texture, source, new Rectangle(place.X, place.Y, BenchScene.SPRITE_SIZE, BenchScene.SPRITE_SIZE), Vector2.Zero, 0, Color.White);
        }

        for (var i = 0; i < _texts.Length; i++)
        {
            RL.DrawTextEx(_font, _texts[i], _textPlaces[i], BenchScene.FONT_SIZE, 0, Color.White);
        }

        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _engine!.RunFrame(1 / 60f);

    /// <summary>
    /// Returns the candidates that exist, in listed order; SetupBare takes the last, so the Droid
    /// file wins when both are installed and DejaVu serves when it is alone.
    /// </summary>
    private static List<string> FontFiles()
    {
        var files = new List<string>();
        foreach (var candidate in (string[])["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"])
        {
            if (File.Exists(candidate))
            {
                files.Add(candidate);
            }
        }

        return files.Count > 0 ? files : throw new FileNotFoundException("the benchmark needs the DejaVu or Droid fonts (scripts/setup-system.sh)");
    }
}
