/*
 * Reads scenes from JSON and checks that names inside component fields become real meshes,
 * textures, sprites, atlases and materials. Each test writes its content files into the host's
 * folder, puts a ContentFolderAssets over that folder into the engine, and passes the result of
 * SceneContent.ReadScene to LoadScene. The assertions then find the loaded objects by name or path
 * and inspect their components. The assets must be in place before ReadScene runs, since the
 * scenes refer to files by name.
 */
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Orvel.Tests.Shared;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Media;

public sealed class SceneContentTests
{
    [Fact]
    public void A_scene_names_media_components_and_their_pictures_materials_and_meshes()
    {
        using var test = new EngineTestHost();
        var picture = new Texture2D(4, 2);
        // One red pixel shows later that the file's contents, and not merely its size, reached the
        // sprite.
        picture.SetPixel(0, 0, Color.Red);
        File.WriteAllBytes(Path.Combine(test.Folder, "dot.png"), Png(picture));
        var assets = new ContentFolderAssets(test.Folder);
        test.Engine.Assets = assets;
        const string json = """
            {"name": "Media", "objects": [
              {"name": "Cube", "components": [
                {"type": "MeshFilter", "fields": {"Mesh": "Cube"}},
                {"type": "MeshRenderer", "fields": {"materials": [{"shader": "Unlit/Texture", "color": "#FF000080", "texture": "dot.png", "keywords": ["GLOW"], "floats": {"_Speed": 2}}]}}]},
              {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Picture", "components": [
                  {"type": "RectNode", "fields": {"sizeDelta": [40, 20]}},
                  {"type": "Image", "fields": {"sprite": {"texture": "dot.png", "rect": [0, 0, 2, 2], "pivot": [0, 1], "border": [1, 0, 0, 0], "name": "corner"}, "type": "Sliced"}}]}]}
            ]}
            """;
        test.Engine.LoadScene(SceneContent.ReadScene(test.Engine, json, "media.scene.json"));

        var renderer = test.Engine.Find("Cube")!.GetComponent<MeshRenderer>()!;
        // A cube has 24 vertices because each of its 6 faces has 4 corners of its own.
        Assert.Equal(24, renderer.Mesh!.VertexCount);
        var material = renderer.SharedMaterial!;
        Assert.Equal("Unlit/Texture", material.ShaderName);
        // The last two digits of #FF000080 are alpha: 0x80 / 255 is about 0.502, which is 0.5 at
        // two decimals.
        Assert.Equal(0.5f, material.Color.A, 2);
        Assert.True(material.IsKeywordEnabled("GLOW"));
        Assert.Equal(2f, material.GetFloat("_Speed"));
        Assert.Equal((4, 2), (material.MainTexture!.Width, material.MainTexture.Height));

        var image = test.Engine.FindByPath("Canvas/Picture")!.GetComponent<Image>()!;
        Assert.Equal("corner", image.Sprite!.Name);
        Assert.Equal(new Vector4(1, 0, 0, 0), image.Sprite.Border);
        // Material and sprite name the same file and must share one texture instance, not hold two
        // equal copies.
        Assert.Same(material.MainTexture, image.Sprite.Texture);
        Assert.Equal(Color.Red, image.Sprite.Texture.GetPixel(0, 0));

        // The closing brace in the pattern limits the replacement to the Mesh field; the object's
        // own name "Cube" is followed by a comma and stays.
        var broken = json.Replace("\"Cube\"}", "\"Cone\"}", StringComparison.Ordinal);
        var error = Assert.Throws<ContentException>(() => SceneContent.ReadScene(test.Engine, broken, "broken.scene.json"));
        // The message has to carry the unknown name, so that a content writer can find the
        // mistake.
        Assert.Contains("Cone", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_atlas_asset_cuts_named_sprites_from_one_picture()
    {
        using var test = new EngineTestHost();
        File.WriteAllBytes(Path.Combine(test.Folder, "sheet.png"), Png(new Texture2D(8, 4)));
        File.WriteAllText(Path.Combine(test.Folder, "icons.atlas.json"), """
            // Written like every content file: comments and trailing commas are fine.
            {"name": "Icons", "texture": "sheet.png", "sprites": [
              {"name": "left", "rect": [0, 0, 4, 4]},
              {"name": "right", "rect": [4, 0, 4, 4], "pivot": [0, 0]},]}
            """);
        test.Engine.Assets = new ContentFolderAssets(test.Folder);
        // The scene names this test's own component by type, so it is registered before the scene
        // is read.
        test.Engine.Registry.Register<AtlasHolder>();
        const string json = """{"objects": [{"name": "Holder", "components": [{"type": "AtlasHolder", "fields": {"Atlas": "icons.atlas.json"}}]}]}""";
        test.Engine.LoadScene(SceneContent.ReadScene(test.Engine, json, "atlas.scene.json"));

        var atlas = test.Engine.Find("Holder")!.GetComponent<AtlasHolder>()!.Atlas!;
        Assert.Equal("Icons", atlas.Name);
        Assert.Equal(["left", "right"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(new Rect(4, 0, 4, 4), atlas.Find("right")!.Rect);
        // UvRect is a pair of corners, not a corner and a size: x runs from 4 / 8 = 0.5 to (4 + 4)
        // / 8 = 1, and y covers the full height.
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(1, 1)), atlas.Find("right")!.UvRect);
        Assert.Same(atlas.Sprites[0].Texture, atlas.Sprites[1].Texture);
    }

    [Fact]
    public void A_material_file_named_by_a_scene_is_read_like_every_content_file()
    {
        using var test = new EngineTestHost();
        File.WriteAllText(Path.Combine(test.Folder, "steel.mat.json"), """
            // The blade's metal.
            { "shader": "Standard", "color": "#8090a0", "floats": { "_Glossiness": 0.8, }, }
            """);
        test.Engine.Assets = new ContentFolderAssets(test.Folder);
        // Here the materials entry is a file name, where an inline object is equally accepted.
        const string json = """{"objects": [{"name": "Blade", "components": [{"type": "MeshFilter", "fields": {"Mesh": "Cube"}}, {"type": "MeshRenderer", "fields": {"materials": ["steel.mat.json"]}}]}]}""";
        test.Engine.LoadScene(SceneContent.ReadScene(test.Engine, json, "blade.scene.json"));

        var material = test.Engine.Find("Blade")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(0.8f, material.GetFloat("_Glossiness"), 3);
        // Red is the first hex pair of #8090a0, 0x80 / 255 or about 0.502.
        Assert.Equal(0x80 / 255f, material.Color.R, 3);
    }

    private static byte[] Png(Texture2D texture) => TestPng.Encode(texture.Width, texture.Height, texture.Pixels);

    private sealed class AtlasHolder : Orvel.Engine.Scene.Component
    {
        /// <summary>
        /// Filled by the scene reader, which turns the file name in the field "Atlas" into the
        /// loaded atlas.
        /// </summary>
        public SpriteAtlas? Atlas = null;
    }
}
