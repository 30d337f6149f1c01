/*
 * Exercises the L2U helpers and TimelineCanvas, mostly from Lua and in places directly from C#:
 * plane and physics picking, camera footprint geometry, child lookup, damage popups, data tables,
 * rows and sprites. Tests start from Host, place named objects that scripts find again by name,
 * run a chunk and compare its results by position in the returned array. Geometry tests fix the
 * screen at 800 by 600, so (400, 300) is the centre of the view. Num and ToleranceComparer let
 * numbers from Lua be compared as floats within a small margin.
 */
using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Engine.Animation;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.Database;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Lua.ScriptApi;

public sealed class L2UScriptTests
{
    [Fact]
    public void Ray_to_plane_returns_the_hit_and_the_point_for_both_screen_forms_and_false_with_zero_when_parallel()
    {
        using var host = Host();
        // Cam looks straight down from height 10. Level looks along the horizon, so its rays run
        // parallel to a horizontal plane and can't meet it.
        var camera = Camera(host, "Cam", new Vector3(0, 10, 0), Rotations.FromEulerDegrees(new Vector3(90, 0, 0)));
        var level = Camera(host, "Level", new Vector3(0, 10, 0), Quaternion.Identity, orthographic: true);
        host.Engine.Device.SetScreenSize(800, 600);

        // The plane is given as a normal n and an offset d with n·p + d = 0, so (0, 1, 0) with -2
        // is the plane y = 2. The screen point may be a Vector3, a Vector2 or a plain table with x
        // and y.
        var results = TestHost.Run("""
            local cam = Engine.SceneObject.Find('Cam'):GetComponent('Camera')
            local level = Engine.SceneObject.Find('Level'):GetComponent('Camera')
            local n = Engine.Vector3.New(0, 1, 0)
            local hit3, p3 = L2U.CameraRaycastToPlane(cam, Engine.Vector3.New(400, 300, 0), n, -2)
            local hit2, p2 = L2U.CameraRaycastToPlane(cam, Engine.Vector2.New(400, 300), n, -2)
            local flat, pf = L2U.CameraRaycastToPlane(level, { x = 400, y = 300 }, n, -2)
            return hit3, p3.x, p3.y, p3.z, hit2, p2.y, flat, pf.x, pf.y, pf.z
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal(0, (double)results[1]!, 3);
        Assert.Equal(2, (double)results[2]!, 3);
        Assert.Equal(0, (double)results[3]!, 3);
        Assert.Equal(true, results[4]);
        Assert.Equal(2, (double)results[5]!, 3);
        // A miss still returns a point, the zero vector, so a script must test the first result
        // before it uses the second.
        Assert.Equal([false, 0.0, 0.0, 0.0], results[6..]);
        Assert.NotNull(level);
        var direct = L2U.CameraRaycastToPlane(camera, new Vector2(400, 300), Vector3.UnitY, -2, out var point);
        Assert.True(direct);
        Assert.Equal(2, point.Y, 3);
    }

    /// <summary>
    /// One pose looks straight down and the others are tilted and turned, so an error in either
    /// angle would separate the results of the four helpers.
    /// </summary>
    [Theory]
    [InlineData(90, 0)]
    [InlineData(50, 30)]
    [InlineData(35, -120)]
    public void Focal_point_camera_position_and_frustum_footprint_agree_for_cameras_in_several_poses(float pitch, float yaw)
    {
        using var host = Host();
        host.Engine.Device.SetScreenSize(800, 600);
        var camera = Camera(host, "Cam", new Vector3(3, 12, -4), Rotations.FromEulerDegrees(new Vector3(pitch, yaw, 0)));

        // The plane here is the height y = 2. The focal point is passed back to the inverse
        // helper, which must return the camera's own position, and the four corners must lie on
        // the plane and within the box, give or take 0.001.
        var results = TestHost.Run("""
            local cam = Engine.SceneObject.Find('Cam'):GetComponent('Camera')
            local f = L2U.CalculateFocalPosition(cam, 2)
            local back = L2U.CalculateCameraPositionByFocalPosition(f, cam, 2)
            local corners = L2U.CalculateFrustumIntersectCorners(cam, 2)
            local box = L2U.CalculateFrustumIntersectPlaneBox(cam, 2)
            local inside = true
            for i = 1, 4 do
              local c = corners[i]
              if math.abs(c.y - 2) > 1e-3 or c.x < box.min.x - 1e-3 or c.x > box.max.x + 1e-3 or c.z < box.min.z - 1e-3 or c.z > box.max.z + 1e-3 then inside = false end
            end
            return f.x, f.y, f.z, back.x, back.y, back.z, #corners, inside, corners[1].x, corners[1].z, box.center.x, box.center.z
            """);

        var focal = new Vector3(Num(results[0]), Num(results[1]), Num(results[2]));
        Assert.Equal(2, focal.Y, 3);
        // The direction from the camera to the focal point must match its forward vector; a dot
        // product of unit vectors above 0.9999 allows less than one degree between them.
        var toFocal = Vector3.Normalize(focal - camera.Node.Position);
        Assert.True(Vector3.Dot(toFocal, camera.Node.Forward) > 0.9999f, "the focal point is at the centre of the view");
        Assert.Equal(camera.Node.Position.X, Num(results[3]), 3);
        Assert.Equal(camera.Node.Position.Y, Num(results[4]), 3);
        Assert.Equal(camera.Node.Position.Z, Num(results[5]), 3);
        Assert.Equal(4L, results[6]);
        Assert.Equal(true, results[7]);

        // The bottom-left viewport corner's ray lands on the first corner.
        var ray = camera.ViewportPointToRay(Vector3.Zero);
        // The ray drops from its origin's height to y = 2, so its length is that height difference
        // divided by the downward part of the direction; from height 12 the drop is 10.
        var expected = ray.Origin + (ray.Direction * ((ray.Origin.Y - 2) / -ray.Direction.Y));
        Assert.Equal(expected.X, Num(results[8]), 3);
        Assert.Equal(expected.Z, Num(results[9]), 3);
        // Only a camera looking straight down has its footprint centred beneath it, here at x = 3
        // and z = -4. A tilted view reaches further on its far side, which moves the centre of the
        // box.
        if (pitch == 90)
        {
            Assert.Equal((3f, -4f), (Num(results[10]), Num(results[11])), new ToleranceComparer());
        }
    }

    [Fact]
    public void A_level_camera_has_no_finite_focal_point_and_ui_points_map_onto_the_chosen_plane()
    {
        using var host = Host();
        host.Engine.Device.SetScreenSize(800, 600);
        var level = Camera(host, "Level", new Vector3(0, 5, 0), Quaternion.Identity);
        // The view never meets the ground, so at least one horizontal coordinate must be infinite
        // or NaN; callers can't take the focal point of a level camera as usable.
        Assert.False(float.IsFinite(L2U.CalculateFocalPosition(level, 0).X) && float.IsFinite(L2U.CalculateFocalPosition(level, 0).Z));

        // The world origin lies in the middle of the UI camera's view. Down casts from the same
        // screen point and, from straight above, reaches the ground at the origin.
        var ui = Camera(host, "UICam", new Vector3(0, 0, -10), Quaternion.Identity, orthographic: true);
        var down = Camera(host, "Down", new Vector3(0, 10, 0), Rotations.FromEulerDegrees(new Vector3(90, 0, 0)));
        var results = TestHost.Run("""
            local ui = Engine.SceneObject.Find('UICam'):GetComponent('Camera')
            local down = Engine.SceneObject.Find('Down'):GetComponent('Camera')
            local ground = L2U.UIPositionToScenePosition(Engine.Vector3.New(0, 0, 0), ui, down, false)
            local level = Engine.SceneObject.Find('Level'):GetComponent('Camera')
            local parallel = L2U.UIPositionToScenePosition(Engine.Vector3.New(0, 0, 0), ui, level, false)
            return ground.x, ground.y, ground.z, parallel.y
            """);

        Assert.Equal([0f, 0f, 0f], results[..3].Select(Num), new ToleranceComparer());
        // With no ground to hit, the level camera still gives a point, and its y is the camera's
        // own height of 5.
        Assert.Equal(5, Num(results[3]), 3);
        Assert.NotNull(ui);
        Assert.NotNull(down);
    }

    [Fact]
    public void Finding_children_follows_paths_by_slash_and_dot_and_prefers_direct_children_then_earlier_subtrees()
    {
        using var host = Host();
        var root = host.Engine.CreateObject("Root");
        var a = host.Engine.CreateObject("a", root.Node);
        var b = host.Engine.CreateObject("b", a.Node);
        host.Engine.CreateObject("c", b.Node).Tag = "path";
        var first = host.Engine.CreateObject("first", root.Node);
        host.Engine.CreateObject("x", first.Node).Tag = "deep-early";
        var second = host.Engine.CreateObject("second", root.Node);
        host.Engine.CreateObject("y", second.Node);
        // This target is a direct child of second and is made before the one deeper under first,
        // so neither depth nor order of creation can explain why the other one is found.
        host.Engine.CreateObject("target", second.Node).Tag = "later-direct";
        host.Engine.CreateObject("target", host.Engine.CreateObject("inner", first.Node).Node).Tag = "deep-early";
        // This y is the last child of Root, after second, which holds a y of its own. A plain
        // depth-first walk would return that one, which has no tag.
        host.Engine.CreateObject("y", root.Node).Tag = "direct";

        // FindChild accepts dots and slashes in one path and gives nil for a broken path or a nil
        // root. FindRecursive looks at the direct children first, then searches each child's
        // subtree in order, and doesn't match the root itself.
        var results = TestHost.Run("""
            local root = Engine.SceneObject.Find('Root')
            return L2U.FindChild(root, 'a.b/c').tag, L2U.FindChild(root, 'a/x'), L2U.FindChild(nil, 'a'),
              L2U.FindRecursive(root, 'y').tag, L2U.FindRecursive(root, 'target').tag, L2U.FindRecursive(root, 'Root')
            """);

        Assert.Equal(["path", null, null, "direct", "deep-early", null], results);
    }

    [Fact]
    public void A_damage_number_shows_its_value_in_its_colour_over_the_target_rises_and_fades_and_is_gone_after_five_seconds()
    {
        using var host = Host();
        // The popup's files must be in the test content before the script asks for a damage
        // number.
        CopyDamagePopup(host);
        host.Engine.Device.SetScreenSize(800, 600);
        var main = Camera(host, "Main", new Vector3(0, 0, -10), Quaternion.Identity, orthographic: true);
        main.IsMain = true;
        // An orthographic size of 300 is half the view height, so 600 world units fill 600 pixels
        // and one unit is one pixel. The enemy at (100, 50) therefore gives the popup an anchored
        // position of (100, 50) from the centre.
        main.OrthographicSize = 300;
        var target = host.Engine.CreateObject("Enemy");
        target.Node.Position = new Vector3(100, 50, 0);

        var popup = (SceneObject)TestHost.Run("return L2U.ShowDamageNumber(Engine.SceneObject.Find('Enemy'), -120, 255, 0, 0)")[0]!;
        var label = popup.GetComponentInChildren<TextLabel>()!;
        var animator = popup.GetComponent<Animator>()!;
        Assert.Equal("-120", label.Text);
        // The script passes colour channels from 0 to 255 and the label holds them from 0 to 1, so
        // 255, 0, 0 becomes opaque red.
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        Assert.Equal(L2U.DAMAGE_STATE, animator.CurrentState);
        Assert.Same(TimelineCanvas.canvas.Node, popup.Node.Parent);
        Assert.Equal(new Vector2(100, 50), popup.GetComponent<RectNode>()!.AnchoredPosition);

        // The label rises and fades over a second while the popup stays over the target.
        var heights = new List<float>();
        var alphas = new List<float>();
        for (var frame = 0; frame < 32; frame++)
        {
            host.Frames(1);
            heights.Add(label.SceneObject.GetComponent<RectNode>()!.AnchoredPosition.Y);
            alphas.Add(label.Color.A);
        }

        // Height must never drop from one frame to the next and must gain more than 40 in all; the
        // list of heights is the failure message.
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First) && heights[^1] > heights[0] + 40, string.Join(", ", heights));
        // At 1/30 s a frame, index 10 is about 0.37 s, when the label is still opaque; index 20 is
        // 0.7 s, part way through the fade; the last frame, near 1.07 s, is almost transparent.
        Assert.Equal(1f, alphas[10]);
        Assert.True(alphas[^1] < 0.05f && alphas[20] < 1f && alphas[20] > alphas[^1], string.Join(", ", alphas));
        Assert.Equal((1f, 0f, 0f), (label.Color.R, label.Color.G, label.Color.B));
        Assert.Equal(new Vector2(100, 50), popup.GetComponent<RectNode>()!.AnchoredPosition);

        // With the 32 frames already run this makes 140, about 4.7 s, and the popup still exists.
        // Twenty more reach about 5.3 s, past its five seconds.
        host.Frames(108);
        Assert.False(popup.IsDestroyed);
        host.Frames(20);
        Assert.True(popup.IsDestroyed);
    }

    /// <summary>
    /// The first case has no Animator at all; the second has one whose only state is x, so the two
    /// failures must be told apart by their messages.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "RectNode" }, { "type": "TextLabel" }""", "has no animator")]
    [InlineData("""{ "type": "TextLabel" }, { "type": "Animator", "fields": { "controller": { "clips": [ { "name": "x", "length": 1 } ], "states": [ { "name": "x", "clip": "x" } ] } } }""", "has no state 'BattleDamageNormal'")]
    public void A_damage_popup_without_its_animator_state_raises_to_the_script_and_leaves_no_popup(string components, string expected)
    {
        using var host = Host();
        // In a raw string with two dollar signs, doubled braces insert a value and single ones
        // stay literal, so the JSON needs no escaping.
        host.Write(L2U.DAMAGE_TEMPLATE + ".template.json", $$"""{ "root": { "name": "Damage", "components": [ {{components}} ] } }""");
        Camera(host, "Main", new Vector3(0, 0, -10), Quaternion.Identity, orthographic: true).IsMain = true;
        host.Engine.CreateObject("Enemy");

        var results = TestHost.Run("return pcall(L2U.ShowDamageNumber, Engine.SceneObject.Find('Enemy'), 5, 255, 255, 255)");
        // A frame runs before the canvas is inspected, so the check is on what remains after the
        // engine has updated, not at the moment of the error.
        host.Frames(1);

        Assert.Equal(false, results[0]);
        Assert.Contains(expected, (string)results[1]!, StringComparison.Ordinal);
        Assert.Empty(TimelineCanvas.canvas.Node.Children);
    }

    [Fact]
    public void The_damage_canvas_is_one_overlay_canvas_made_again_once_destroyed()
    {
        using var host = Host();
        // Reading the property twice must give one and the same canvas, which Lua compares by
        // identity.
        var results = TestHost.Run("local a = TimelineCanvas.canvas; return a == TimelineCanvas.canvas, a");
        Assert.Equal(true, results[0]);
        var first = (Canvas)results[1]!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, first.RenderMode);

        // No frame runs between destroying the canvas and reading the property again, so the
        // getter itself must notice that the old one is gone and build another.
        first.SceneObject.Destroy();
        var second = TimelineCanvas.canvas;
        Assert.NotSame(first, second);
        Assert.Equal(TimelineCanvas.OBJECT_NAME, second.Name);
    }

    [Fact]
    public void Data_tables_sprites_and_blob_rows_come_back_from_script_calls()
    {
        using var host = Host();
        // A chunk that returns nothing or something other than a table gives nil, while one that
        // doesn't compile raises, which is why only that call is wrapped in pcall.
        var results = TestHost.Run("""
            local t = L2U.LoadLuaDatatable('return { hp = 12, name = "slime" }')
            local none = L2U.LoadLuaDatatable('local x = 1')
            local number = L2U.LoadLuaDatatable('return 5')
            local ok, err = pcall(L2U.LoadLuaDatatable, 'return {')
            local row = L2U.CreateBlobRow('k', 'bytes', nil, nil)
            local full = L2U.CreateBlobRow('k', 'bytes', '2026', '2027')
            local sprite = L2U.CreateSprite('not a picture')
            local listed = L2U.ConvertPlayableBindingsToArray(full)
            return t.hp, t.name, none, number, ok, row, full, sprite, #listed
            """);

        Assert.Equal([12L, "slime", null, null, false], results[..5]);
        // Times passed as nil leave their columns out of the row instead of storing nulls, so a
        // row has two entries or four.
        Assert.Equal(["id", "value"], ((Row)results[5]!).Select(e => e.Key));
        // The Lua string is stored as a byte array, not as text.
        Assert.Equal("bytes"u8.ToArray(), (byte[])((Row)results[5]!)["value"]!);
        Assert.Equal(["id", "value", "create_time", "expire_time"], ((Row)results[6]!).Select(e => e.Key));
        var sprite = (Sprite)results[7]!;
        // Data that can't be read as a picture still yields a sprite, 2 by 2 pixels with its pivot
        // in the centre, rather than nil or an error.
        Assert.Equal((2, 2, new Vector2(0.5f, 0.5f)), (sprite.Texture.Width, sprite.Texture.Height, sprite.Pivot));
        Assert.Equal(4L, results[8]);
    }

    [Fact]
    public void Physics_picking_hits_only_colliders_on_the_named_layers_through_the_main_or_a_tagged_camera_from_either_screen_form()
    {
        using var host = Host();
        host.Engine.Device.SetScreenSize(800, 600);
        host.Engine.Layers.SetName(8, "Ground");
        var main = Camera(host, "Main", new Vector3(0, 0, -10), Quaternion.Identity);
        main.IsMain = true;
        // Side has the same pose as the main camera, so a hit by tag depends on finding the tagged
        // camera and not on a different view.
        var side = Camera(host, "Side", new Vector3(0, 0, -10), Quaternion.Identity);
        side.SceneObject.Tag = "BattleCamera";
        var box = host.Engine.CreateObject("Box");
        box.AddComponent<Orvel.Engine.Physics.BoxCollider>();
        box.Layer = 8;

        // The box sits at the origin, in the centre of the view. An unknown layer name such as
        // Nope adds nothing to the search and raises no error, and the screen corner (5, 5) misses
        // the box even on the right layer.
        var results = TestHost.Run("""
            local s = Engine.Vector3.New(400, 300, 0)
            local touch = Engine.Vector2.New(400, 300)
            local hit = L2U.CameraRaycast(s, 'Default', 'Ground')
            return hit and hit.name, L2U.CameraRaycast(s, 'Default', 'Nope'), L2U.CameraRaycastByTag(s, 'BattleCamera', 'Ground').name,
              L2U.CameraRaycast(touch, 'Ground').name, L2U.CameraRaycastByTag({ x = 400, y = 300 }, 'BattleCamera', 'Ground').name,
              L2U.CameraRaycast(Engine.Vector2.New(5, 5), 'Ground')
            """);

        Assert.Equal(["Box", null, "Box", "Box", "Box", null], results);
    }

    /// <summary>A running Lua environment whose scripts can name the engine's own components too.</summary>
    internal static TestHost Host()
    {
        // The caller owns the returned host and must dispose it; SurfaceScriptTests starts from
        // this method as well.
        var host = TestHost.WithLua();
        host.Engine.Registry.RegisterAssembly(typeof(Camera).Assembly);
        return host;
    }

    /// <summary>
    /// Makes a camera on an object of the given name, which is how scripts reach it. The projection
    /// is only touched when an orthographic one is asked for.
    /// </summary>
    private static Camera Camera(TestHost host, string name, Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var camera = host.Engine.CreateObject(name).AddComponent<Camera>();
        camera.Node.Position = position;
        camera.Node.Rotation = rotation;
        if (orthographic)
        {
            camera.Projection = CameraProjection.Orthographic;
        }

        return camera;
    }

    /// <summary>The game's own damage popup (template, controller and clip) in the test's content.</summary>
    private static void CopyDamagePopup(TestHost host)
    {
        // The folder comes from the template's own path, so the copies land where L2U looks for
        // them. Files are copied as text and subfolders are not entered, so the folder has to hold
        // its text files directly.
        var folder = Path.GetDirectoryName(L2U.DAMAGE_TEMPLATE)!;
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryFolder.Content(), folder)))
        {
            host.Write(Path.Combine(folder, Path.GetFileName(file)), File.ReadAllText(file));
        }
    }

    /// <summary>
    /// Lua numbers arrive boxed as different numeric types, which a direct cast to float would
    /// reject; Convert accepts them all.
    /// </summary>
    private static float Num(object? value) => Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);

    private sealed class ToleranceComparer : IEqualityComparer<float>, IEqualityComparer<(float, float)>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-3;

        /// <summary>
        /// Values within the margin count as equal and equal values must share a hash code, so a
        /// constant is the only choice that keeps that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;

        public bool Equals((float, float) x, (float, float) y) => Equals(x.Item1, y.Item1) && Equals(x.Item2, y.Item2);

        public int GetHashCode((float, float) obj) => 0;
    }
}
