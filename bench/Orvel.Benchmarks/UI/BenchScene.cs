using System.Numerics;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.UI;

/// <summary>The screen the UI benchmarks draw: sprites and texts at seeded places on one overlay canvas.</summary>
internal static class BenchScene
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 800;
    public const int SPRITES = 2000;
    public const int TEXTS = 200;
    public const int SPRITE_SIZE = 32;
    public const float FONT_SIZE = 18;

    /// <summary>The text of element i: Latin and CJK, as the game's screens mix them.</summary>
    public static string TextOf(int i) => $"Score {i * 37} 分数 Lv.{i % 60}";

    /// <summary>Where sprite or text i goes, in screen pixels from the top-left (as raylib draws).</summary>
    public static Vector2 PlaceOf(int i, int seed) => new(new Random(seed + i).Next(0, WIDTH - 160), new Random((seed * 7) + i).Next(0, HEIGHT - 40));

    /// <summary>A 32 × 32 picture made here: a gradient disc.</summary>
    public static Texture2D Picture()
    {
        var texture = new Texture2D(SPRITE_SIZE, SPRITE_SIZE) { Name = "disc" };
        for (var y = 0; y < SPRITE_SIZE; y++)
        {
            for (var x = 0; x < SPRITE_SIZE; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(15.5f, 15.5f)) / 16;
                texture.SetPixel(x, y, d > 1 ? Color.Clear : new Color(1 - d, 0.5f, d));
            }
        }

        texture.Apply();
        return texture;
    }

    public static GameEngine Engine(string folder)
    {
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(folder, folder) });
        EngineComposition.AddStandardModules(engine);
        engine.Device.SetScreenSize(WIDTH, HEIGHT);
        return engine;
    }

    /// <summary>Builds the sprites and texts under a new overlay canvas.</summary>
    public static List<TextLabel> Build(GameEngine engine, int sprites, int texts)
    {
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var sprite = Sprite.Whole(Picture());
        for (var i = 0; i < sprites; i++)
        {
            var image = Element(engine, canvas, $"Sprite {i}", PlaceOf(i, 1), new Vector2(SPRITE_SIZE)).AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
        }

        var labels = new List<TextLabel>();
        for (var i = 0; i < texts; i++)
        {
            var label = Element(engine, canvas, $"Text {i}", PlaceOf(i, 2), new Vector2(300, 30)).AddComponent<TextLabel>();
            label.Text = TextOf(i);
            label.FontSize = FONT_SIZE;
            label.Wrap = false;
            label.RaycastTarget = false;
            labels.Add(label);
        }

        return labels;
    }

    private static Orvel.Engine.Scene.SceneObject Element(GameEngine engine, Canvas canvas, string name, Vector2 topLeft, Vector2 size)
    {
        var element = engine.CreateObject(name, canvas.Node);
        var rect = element.AddComponent<RectNode>();
        rect.Pivot = new Vector2(0, 1);
        rect.SetLayout(new Vector2(0, 1), new Vector2(0, 1), size, new Vector2(topLeft.X, -topLeft.Y));
        return element;
    }
}
