using System.Text.Json.Nodes;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>Skeletons drawn in a real window land where their bones put them; the silhouette material darkens pictures.</summary>
public sealed class SkeletonWindowTests : IDisposable
{
    private const string SILHOUETTE = "Assets/Dev/Material/AVGSilhouette.mat.json";

    private readonly string _content = Directory.CreateTempSubdirectory("orvel-skeleton-content-").FullName;

    /// <summary>
    /// An arm 200 long and 40 thick, red, on a bone raised 90° by its animation: at the screen's centre on the
    /// canvas (one unit a pixel) and at (-3, 0) in the scene through an orthographic camera (100 pixels a unit,
    /// 0.01 units per skeleton unit, so also one pixel). Beside them, a white raw image tinted green through the
    /// silhouette material switched off, and the same picture with it switched on.
    /// </summary>
    [WindowFact]
    public void An_arm_raised_by_its_animation_draws_upwards_and_the_silhouette_turns_a_picture_dark()
    {
        Write("Assets/Test/Arm.png", Picture());
        Write("Assets/Test/Arm.skel.json", """
            { "picture": "Assets/Test/Arm.png",
              "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 200 } ],
              "slots": [ { "name": "arm", "bone": "arm", "shows": "arm" } ],
              "skin": [ { "slot": "arm", "name": "arm", "kind": "region", "region": [0, 0, 16, 16], "size": [200, 40], "offset": [100, 0] } ],
              "animations": [ { "name": "raise", "length": 1, "bones": [ { "bone": "arm", "turn": [ { "at": 0, "value": 90 } ] } ] } ] }
            """);
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryFolder.Content(), SILHOUETTE)), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        Write(SILHOUETTE, shipped.ToJsonString());
        shipped["keywords"] = new JsonArray("_SILHOUETTE");
        shipped["ints"]!["_UseSilhouette"] = 1;
        Write("Assets/Test/SilhouetteOn.mat.json", shipped.ToJsonString());
        shipped["keywords"] = new JsonArray();
        shipped["ints"]!["_UseSilhouette"] = 0;
        shipped["color"] = new JsonArray(0, 1, 0, 1);
        Write("Assets/Test/GreenOff.mat.json", shipped.ToJsonString());
        Write("Assets/Skeleton.scene.json", """
            {"name": "Skeleton", "objects": [
              {"name": "Camera", "position": [0, 0, -10], "components": [
                {"type": "Camera", "fields": {"background": [0, 0, 0], "projection": "orthographic", "orthographicSize": 4}}]},
              {"name": "SceneArm", "position": [-3, 0, 0], "components": [
                {"type": "SkeletonAnimation", "fields": {"skeleton": "Assets/Test/Arm", "animation": "raise", "unitScale": 0.01}}]},
              {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Arm", "components": [
                  {"type": "RectNode", "fields": {"sizeDelta": [10, 10]}},
                  {"type": "SkeletonGraphic"},
                  {"type": "SkeletonAnimation", "fields": {"skeleton": "Assets/Test/Arm", "animation": "raise"}}]},
                {"name": "Plain", "components": [
                  {"type": "RectNode", "fields": {"sizeDelta": [100, 100], "anchoredPosition": [400, -200]}},
                  {"type": "RawImage", "fields": {"texture": "Assets/Test/Arm.png", "uvRect": [0.5, 0, 0.5, 1], "material": "Assets/Test/GreenOff.mat.json"}}]},
                {"name": "Shadow", "components": [
                  {"type": "RectNode", "fields": {"sizeDelta": [100, 100], "anchoredPosition": [550, -200]}},
                  {"type": "RawImage", "fields": {"texture": "Assets/Test/Arm.png", "uvRect": [0.5, 0, 0.5, 1], "material": "Assets/Test/SilhouetteOn.mat.json"}}]}]}]}
            """);

        var shot = WindowRun.Render("Assets/Skeleton.scene.json", frame: 5, Path.Combine(_content, "skeleton.png"), _content);

        foreach (var (name, x) in new[] { ("canvas", 640f), ("scene", 340f) })
        {
            // Raised, the arm covers x ± 20 from its origin up to 200 above it; unraised it would lie to the right.
            Assert.True(IsRed(shot.At(x, 400 + 150)), $"{name}: no arm above its origin: {shot.At(x, 550)}\n{shot.Log}");
            Assert.True(IsRed(shot.At(x + 15, 400 + 20)), $"{name}: the arm is thinner than 40: {shot.At(x + 15, 420)}");
            Assert.True(IsBlack(shot.At(x + 150, 400)), $"{name}: the arm still points right: {shot.At(x + 150, 400)}");
            Assert.True(IsBlack(shot.At(x + 30, 500)), $"{name}: the arm is wider than 40: {shot.At(x + 30, 500)}");
        }

        var plain = shot.At(640 + 400, 400 - 200);
        Assert.True(plain.G > 0.9f && plain.R < 0.1f && plain.B < 0.1f, $"_Color multiplies a white picture to green: {plain}");
        var shadow = shot.At(640 + 550, 400 - 200);
        Assert.True(shadow.R < 0.15f && shadow.G < 0.15f && shadow.B < 0.15f && shadow.B > 0.02f, $"the silhouette is a flat near-black: {shadow}");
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

    private static bool IsRed(Color c) => c.R > 0.9f && c.G < 0.1f && c.B < 0.1f;

    private static bool IsBlack(Color c) => c.R < 0.05f && c.G < 0.05f && c.B < 0.05f;

    /// <summary>32 × 16: the left half red, the right half white.</summary>
    private static byte[] Picture()
    {
        var pixels = new byte[32 * 16 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var white = (i / 4 % 32) >= 16;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (255, (byte)(white ? 255 : 0), (byte)(white ? 255 : 0), 255);
        }

        return TestPng.Encode(32, 16, pixels);
    }

    private void Write(string path, object content)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (content is byte[] bytes)
        {
            File.WriteAllBytes(file, bytes);
        }
        else
        {
            File.WriteAllText(file, (string)content);
        }
    }
}
