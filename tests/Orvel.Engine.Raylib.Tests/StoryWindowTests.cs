/*
 * Builds a small story from tab-separated sheets, solid-colour pictures and a particle template,
 * renders it once and checks colours at computed screen positions. The scene names the book, the
 * book names the sheets and the chapter, and the chapter's commands refer to sheet rows by label,
 * so a renamed label or path must change in every place that uses it. Everything is written under
 * one temporary folder before the render, and Dispose deletes it.
 */
using Orvel.TestSupport;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>A story scene drawn in a window: its layers stack in order and particles show on their layer, over the background.</summary>
public sealed class StoryWindowTests : IDisposable
{
    private const string SCENE = "Assets/Story.scene.json";

    private readonly string _content = Directory.CreateTempSubdirectory("orvel-story-content-").FullName;

    [WindowFact]
    public void Background_character_sprite_and_petals_are_drawn_in_layer_order()
    {
        // Empty cells still need their tabs, since a dropped one shifts the later values into the
        // wrong columns.
        Write("Assets/Story/Layer.tsv", "LayerName\tType\tX\tY\tOrder\nBg\t0\t0\t0\t0\nChara\t1\t-200\t0\t100\nSprite\t2\t0\t0\t200\n");
        Write("Assets/Story/Texture.tsv", "Label\tFileName\tPivot\nSky\tAssets/Art/sky.png\t\nCard\tAssets/Art/card.png\t0.5 0.5\n");
        Write("Assets/Story/Character.tsv", "CharacterId\tPattern\tDisplayName\tFileName\tFileType\nAya\t\tAya\tAssets/Art/aya.png\tImage\n");
        Write("Assets/Story/Particle.tsv", "Label\tFileName\nPetals\tAssets/Fx/petals\n");
        // One burst of 120 motionless particles living 20 seconds keeps the petals inside their
        // spawn box, and the fixed seed keeps their placing repeatable.
        Write("Assets/Fx/petals.template.json", """
            {"root": {"name": "Petals", "position": [0, 300, 0], "components": [
              {"type": "ParticleSystem", "fields": {"main": {"duration": 1, "looping": true, "startLifetime": 20, "startSpeed": 0,
                "startSize": 30, "startColor": "#ffffff", "simulationSpace": "local", "maxParticles": 200, "seed": 3},
                "emission": {"rateOverTime": 0, "bursts": [{"time": 0, "count": 120}]},
                "shape": {"type": "box", "size": [1200, 100, 1]}}},
              {"type": "ParticleSystemRenderer", "fields": {"pattern": "soft"}}]}}
            """);
        // The character's offset (0, -100) adds to its layer's (-200, 0), which puts it at (640 -
        // 200, 400 - 100) = (440, 300); the card's (200, -150) on a layer at the origin gives
        // (840, 250).
        Write("Assets/Story/Chapter.tsv", "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\n*Show\nBg\tSky\t\t\t\t\t0\nCharacter\tAya\t\t\t0\t-100\t0\nSprite\tCard\t\t\t200\t-150\t0\nParticle\tPetals\nWait\t100\n");
        Write("Assets/Story/book.json", """
            {"settings": {"layer": "Assets/Story/Layer.tsv", "texture": "Assets/Story/Texture.tsv", "character": "Assets/Story/Character.tsv", "particle": "Assets/Story/Particle.tsv"},
             "scenarios": ["Assets/Story/Chapter.tsv"]}
            """);
        Picture("Assets/Art/sky.png", 64, 40, 30, 60, 200);
        Picture("Assets/Art/aya.png", 120, 240, 220, 30, 30);
        Picture("Assets/Art/card.png", 160, 100, 30, 200, 60);
        Write(SCENE, """
            {"name": "Story", "objects": [
              {"name": "Story", "components": [
                {"type": "AdvEngine", "fields": {"book": "Assets/Story/book.json", "startLabel": "Show", "referenceResolution": [1280, 800]}}]}]}
            """);

        var shot = WindowRun.Render(SCENE, frame: 20, Path.Combine(_content, "story.png"), _content);

        // Screen pixels from the bottom-left; the canvas centre is (640, 400).
        Assert.True(IsBlue(shot.At(40, 40)), $"no background in the corner: {shot.At(40, 40)}\n{shot.Log}");
        Assert.True(IsRed(shot.At(440, 300)), $"no character at its layer's place: {shot.At(440, 300)}");
        Assert.True(IsGreen(shot.At(840, 250)), $"no sprite over the background: {shot.At(840, 250)}");
        // The spawn box is centred 300 above the canvas centre and is 100 high, so it spans y 650
        // to 750; this band lies within it. The sky's red is about 0.12, so only pixels that a
        // petal has lightened pass.
        var petals = shot.Share(new Core.Rect(40, 660, 1200, 80), static c => c.R > 0.5f && c.G > 0.5f && c.B > 0.6f);
        Assert.True(petals > 0.05f, $"petals cover {petals:P0} of their band");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static bool IsBlue(Core.Color c) => c.B > 0.6f && c.R < 0.3f;

    private static bool IsRed(Core.Color c) => c.R > 0.7f && c.G < 0.3f;

    private static bool IsGreen(Core.Color c) => c.G > 0.6f && c.R < 0.3f;

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText fails when the directory is
    /// missing.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// One flat colour per picture lets a single pixel identify which layer is on top at that
    /// point.
    /// </summary>
    private void Picture(string path, int width, int height, byte r, byte g, byte b)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TestPng.Solid(width, height, r, g, b));
    }
}
