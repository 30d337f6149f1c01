/*
 * Builds the contents of a skeleton benchmark: an engine, a generated picture, a skeleton written
 * as JSON text and read back, and a canvas filled with either animated characters or still images.
 * A caller creates the engine and the picture first, then passes the picture to Skeleton and its
 * result to Characters, or hands the picture straight to Pictures. Both fillers place their
 * elements through the same helper, so the two scenes have an identical layout.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Skeleton;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.Skeleton;

/// <summary>Thirty characters side by side on an overlay canvas: skeletons of 40 bones and 40 parts, or still pictures of the same size.</summary>
internal static class SkeletonBenchScene
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 800;
    public const int CHARACTERS = 30;
    public const int BONES = 40;

    private const int COLUMNS = 10;
    private static readonly Vector2 Size = new(120, 260);

    public static GameEngine Engine(string folder)
    {
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(folder, folder) });
        EngineComposition.AddStandardModules(engine);
        engine.Device.SetScreenSize(WIDTH, HEIGHT);
        engine.Time.TargetFrameRate = 0;
        return engine;
    }

    /// <summary>A 64 × 64 picture of sixteen coloured tiles, one part of the body each.</summary>
    public static Texture2D Picture()
    {
        var texture = new Texture2D(64, 64) { Name = "parts" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Tiles are numbered row by row, four to a row: the pixel (20, 40) falls in tile 1
                // + 4 × 2 = 9. Red rises and blue falls with that number, while green climbs from
                // left to right inside each tile.
                var tile = (x / 16) + (4 * (y / 16));
                texture.SetPixel(x, y, new Color(tile / 16f, 0.4f + (x % 16 / 40f), 1 - (tile / 16f)));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A tree of 40 bones (bone i hangs on bone (i − 1) / 2), each showing a region, all turning and the first
    /// ten also bobbing on Bézier keys in a looping animation.
    /// </summary>
    public static SkeletonData Skeleton(Texture2D picture)
    {
        // The root is written up front because it has no parent; the loop therefore adds a bone
        // only from 1 on, each with its leading comma.
        var bones = new StringBuilder("""{ "name": "b0" }""");
        var slots = new StringBuilder();
        var skin = new StringBuilder();
        var tracks = new StringBuilder();
        for (var i = 0; i < BONES; i++)
        {
            if (i > 0)
            {
                // Bone 5 hangs on b2 at [−6, 14] with turn 1. A parent's index is always lower
                // than its child's, so parents are listed first. The invariant culture keeps the
                // minus signs valid JSON.
                bones.Append(CultureInfo.InvariantCulture, $$""", { "name": "b{{i}}", "parent": "b{{(i - 1) / 2}}", "at": [{{(i % 2 == 0 ? 6 : -6)}}, 14], "turn": {{(i % 3) - 1}} }""");
                slots.Append(", ");
                skin.Append(", ");
                tracks.Append(", ");
            }

            slots.Append(CultureInfo.InvariantCulture, $$"""{ "name": "s{{i}}", "bone": "b{{i}}", "shows": "p" }""");
            // The region walks the 4 × 4 tiles of the picture: part 6 takes the one at (32, 16),
            // and part 16 starts again at (0, 0).
            skin.Append(CultureInfo.InvariantCulture, $$"""{ "slot": "s{{i}}", "name": "p", "kind": "region", "region": [{{i % 4 * 16}}, {{i / 4 % 4 * 16}}, 16, 16], "size": [14, 18], "offset": [0, 8] }""");
            // The fragment starts with a comma because it continues the track object after its
            // turn keys; for bones from 10 on it is empty and the object simply closes.
            var move = i < 10 ? $$""", "move": [ { "at": 0, "value": [0, 0], "ease": [0.42, 0, 0.58, 1] }, { "at": 0.5, "value": [0, 2] }, { "at": 1, "value": [0, 0] } ]""" : "";
            // The first and last keys hold the same value, so the loop closes without a jump. The
            // peak at 0.5 varies by bone from 4 to 8; bone 7 reaches 6.
            tracks.Append(CultureInfo.InvariantCulture, $$"""{ "bone": "b{{i}}", "turn": [ { "at": 0, "value": 0, "ease": [0.42, 0, 0.58, 1] }, { "at": 0.5, "value": {{4 + (i % 5)}}, "ease": [0.42, 0, 0.58, 1] }, { "at": 1, "value": 0 } ]{{move}} }""");
        }

        var text = $$"""
            { "picture": "Assets/Bench/Parts.png", "bones": [ {{bones}} ], "slots": [ {{slots}} ], "skin": [ {{skin}} ],
              "animations": [ { "name": "idle", "length": 1, "bones": [ {{tracks}} ] } ] }
            """;
        // The picture lookup ignores the path it is asked for and returns the texture passed in,
        // so no file has to exist under the name in the JSON.
        return SkeletonReader.Read(text, "Bench.skel.json", _ => picture);
    }

    /// <summary>The thirty skeletal characters, each a phase apart in its animation.</summary>
    public static List<SkeletonAnimation> Characters(GameEngine engine, SkeletonData skeleton)
    {
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var players = new List<SkeletonAnimation>();
        for (var i = 0; i < CHARACTERS; i++)
        {
            var character = Element(engine, canvas, $"Character {i}", i);
            character.AddComponent<SkeletonGraphic>().RaycastTarget = false;
            var player = character.AddComponent<SkeletonAnimation>();
            // All the characters share this one SkeletonData; only their players are separate.
            player.Skeleton = skeleton;
            player.AnimationName = "idle";
            player.UnitScale = 2;
            // The animation lasts 1, so the offsets spread evenly over it: character 15 starts at
            // 0.5. Without the cast, integer division would start all of them at 0.
            player.Time = i / (float)CHARACTERS;
            players.Add(player);
        }

        return players;
    }

    /// <summary>Thirty still pictures of the characters' size.</summary>
    public static void Pictures(GameEngine engine, Texture2D picture)
    {
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < CHARACTERS; i++)
        {
            var image = Element(engine, canvas, $"Picture {i}", i).AddComponent<RawImage>();
            image.Texture = picture;
            image.RaycastTarget = false;
        }
    }

    private static Orvel.Engine.Scene.SceneObject Element(GameEngine engine, Canvas canvas, string name, int index)
    {
        var element = engine.CreateObject(name, canvas.Node);
        var rect = element.AddComponent<RectNode>();
        rect.Pivot = new Vector2(0.5f, 0);
        // The pivot is the middle of the bottom edge, so this is where the feet stand. Index 13 is
        // column 3, row 1: x = 3.5 × 128 = 448 and y = 800 − 2 × 260 = 280. The third row lands at
        // 20, so a fourth would fall below the screen.
        var place = new Vector2(((index % COLUMNS) + 0.5f) * (WIDTH / (float)COLUMNS), HEIGHT - ((index / COLUMNS) + 1) * Size.Y);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, Size, place);
        return element;
    }
}
