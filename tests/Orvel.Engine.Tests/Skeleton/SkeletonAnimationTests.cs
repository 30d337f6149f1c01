/*
 * Plays the fixture's test arm and checks its timing, its pose and what it draws, both in the
 * scene and on a canvas. A test sets up a player, either through the fixture or from a template,
 * steps the host by fixed amounts and then reads the clock, the hand bone or the built mesh. The
 * expected numbers come from the skeleton text in SkeletonFixture.ARM, so editing its bones, keys
 * or lengths changes them. Steps of 0.25 s are exact in binary, which lets players land precisely
 * on key times.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Skeleton;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Skeleton;

public sealed class SkeletonAnimationTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The hand sums up the pose: at rest it is at (20, 0), 10 for the arm's offset and 10 along
    /// the arm, so turning the arm or moving the body shows in it. The player needs its skeleton
    /// set first.
    /// </summary>
    private Vector2 Hand(SkeletonAnimation player) => player.Pose!.BonePosition(player.Skeleton!.FindBone("hand"));

    [Fact]
    public void A_looping_animation_wraps_and_one_that_does_not_completes_once_and_holds()
    {
        var looping = _fixture.Player("wave");
        var once = _fixture.Player("wave", loop: false);
        var (wraps, ends) = (0, new List<string>());
        looping.Looped += (_, _) => wraps++;
        once.Completed += (_, name) => ends.Add(name);

        _fixture.Host.StepFrames(5, 0.25f);   // 1.25 s

        Assert.Equal(0.25f, looping.Time, 0.001f);
        Assert.Equal(1, wraps);
        // The animation is 1 s long, so 1.25 s wraps to 0.25 s, where the arm has turned 22.5°, or
        // π/8.
        Assert.Equal(10 + (10 * MathF.Cos(MathF.PI / 8)), Hand(looping).X, 0.01f);
        Assert.Equal(["wave"], ends);
        // Held at its end, the arm stands at 90° and the hand is 10 above the arm's origin at (10,
        // 0).
        Assert.Equal(new Vector2(10, 10), Hand(once));
        _fixture.Host.StepFrames(4, 0.25f);
        Assert.Single(ends);
        Assert.Equal(2, wraps);
    }

    [Fact]
    public void Time_scale_speeds_up_or_holds_and_setting_the_same_name_keeps_playing()
    {
        var player = _fixture.Player("hop");
        player.TimeScale = 2;
        _fixture.Host.StepFrames(2, 0.25f);
        Assert.Equal(1, player.Time, 0.001f);

        // Assigning the current name leaves the clock alone, while SetAnimation further down
        // restarts even the same animation.
        player.AnimationName = "hop";
        Assert.Equal(1, player.Time, 0.001f);
        player.TimeScale = 0;
        _fixture.Host.StepFrames(2, 0.25f);
        // The body's step key lifts it by 5 at 1 s, and with a time scale of 0 the player stays on
        // that key.
        Assert.Equal(new Vector2(20, 5), Hand(player));

        player.SetAnimation("hop", loop: true);
        Assert.Equal(0, player.Time);
        // The restarted pose is there at once, before any step.
        Assert.Equal(new Vector2(20, 0), Hand(player));

        // Backwards, a loop wraps from its start to its end.
        player.TimeScale = -1;
        _fixture.Host.StepFrames(2, 0.25f);
        // Half a second back from 0 is -0.5, which wraps to 1.5 in the 2 s animation, past the key
        // at 1 s.
        Assert.Equal(1.5f, player.Time, 0.001f);
        Assert.Equal(new Vector2(20, 5), Hand(player));
    }

    [Fact]
    public void An_unknown_name_logs_once_and_keeps_the_pose_until_a_known_one_plays()
    {
        var player = _fixture.Player("wave");
        _fixture.Host.StepFrames(2, 0.25f);
        var held = Hand(player);

        player.AnimationName = "dance";
        _fixture.Host.StepFrames(2, 0.25f);
        // The property reports the name that was asked for, even though nothing by that name can
        // play.
        Assert.Equal("dance", player.AnimationName);
        Assert.Equal(held, Hand(player));

        player.AnimationName = "hop";
        player.AnimationName = "dance";
        // The name is set twice with a valid one in between, and still gives only one warning.
        Assert.Single(_fixture.Host.Log.Warnings, w => w.Text.Contains("no animation 'dance'", StringComparison.Ordinal));
        // An empty name goes back to the rest pose immediately and does not hold the last one.
        player.AnimationName = "";
        Assert.Equal(new Vector2(20, 0), Hand(player));
    }

    [Fact]
    public void In_the_scene_it_draws_its_pose_through_its_mesh_renderer_with_a_material_of_its_own()
    {
        var template = SceneContent.ReadTemplate(_fixture.Engine, """
            { "root": { "name": "Hero", "components": [
              { "type": "MeshRenderer", "fields": { "materials": [ { "shader": "Unlit/Transparent", "color": "#FF000080" } ] } },
              { "type": "SkeletonAnimation", "fields": { "skeleton": "Assets/Test/Arm", "animation": "wave", "unitScale": 0.5, "loop": false } }
            ] } }
            """, "Hero.template.json");
        var first = _fixture.Engine.Instantiate(template);
        // The second instance is there to show that the two do not share the template's material.
        var second = _fixture.Engine.Instantiate(template);
        _fixture.Host.StepFrames(4, 0.25f);

        var player = first.GetComponent<SkeletonAnimation>()!;
        var renderer = first.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer, player.MeshRenderer);
        Assert.Same(renderer.SharedMaterials[0], Assert.Single(player.Materials));
        Assert.Equal("Unlit/Transparent", player.Materials[0].ShaderName);
        Assert.Same(player.Skeleton!.Picture, player.Materials[0].MainTexture);
        Assert.NotSame(player.Materials[0], second.GetComponent<SkeletonAnimation>()!.Materials[0]);

        var mesh = renderer.Mesh!;
        var web = player.Skeleton.Attachments.Single(a => a.Name == "web");
        // Vertex 1 of the web hangs on the arm alone, 10 along it, so at the end of the wave it is
        // at the arm's origin plus (0, 10).
        Assert.Equal(new Vector3(5, 5, 0), mesh.Vertices[web.FirstVertex + 1]);   // (10, 10) at half a unit
        // This is the slot's opaque red tint; the material's half alpha is not worked into the
        // vertex colours.
        Assert.Equal(new Orvel.Engine.Core.Color(1, 0, 0), mesh.Colors[web.FirstVertex]);
        // The glove's quad takes six indices and the web three. Triangles that repeat one vertex
        // have no area, so the unused tail draws nothing.
        Assert.All(mesh.Indices.Take(9), i => Assert.NotEqual(0, i));          // the glove and the web in draw order…
        Assert.All(mesh.Indices.Skip(9), i => Assert.Equal(0, i));             // …and the rest repeat vertex 0
    }

    [Fact]
    public void Without_an_authored_material_it_draws_with_the_silhouette_shader_switched_off()
    {
        var player = _fixture.Player("wave");
        _fixture.Host.Step();

        var material = Assert.Single(player.Materials);
        Assert.Equal(SilhouetteShader.NAME, material.ShaderName);
        Assert.Equal(0, material.GetInt(SilhouetteShader.USE));
        Assert.False(material.IsKeywordEnabled(SilhouetteShader.KEYWORD));
    }

    [Fact]
    public void On_a_canvas_its_graphic_builds_the_pose_around_the_rectangles_pivot()
    {
        var template = SceneContent.ReadTemplate(_fixture.Engine, """
            { "root": { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Hero", "components": [
                { "type": "RectNode", "fields": { "sizeDelta": [300, 500], "pivot": [0.5, 0] } },
                { "type": "SkeletonGraphic", "fields": { "color": "#FFFFFF80" } },
                { "type": "SkeletonAnimation", "fields": { "skeleton": "Assets/Test/Arm", "animation": "wave", "unitScale": 2, "loop": false } } ] } ] } }
            """, "Story.template.json");
        var hero = _fixture.Engine.Instantiate(template).Node.Find("Hero")!.Owner;
        _fixture.Host.StepFrames(4, 0.25f);

        var graphic = hero.GetComponent<SkeletonGraphic>()!;
        var player = hero.GetComponent<SkeletonAnimation>()!;
        var web = player.Skeleton!.Attachments.Single(a => a.Name == "web");
        Assert.Same(player.Skeleton.Picture, graphic.MainTexture);
        Assert.Same(graphic.Material, Assert.Single(player.Materials));
        // The web vertex at (10, 10) is doubled by the unit scale. The skeleton's origin lies on
        // the pivot, so the rectangle's size adds no offset.
        Assert.Equal(new Vector3(20, 20, 0), graphic.Mesh.Vertices[web.FirstVertex + 1].Position);
        // The slot's red tint is multiplied by the graphic's colour, whose alpha of 80 hex is 128.
        Assert.Equal(new Orvel.Engine.Core.Color(1, 0, 0, 128 / 255f), graphic.Mesh.Vertices[web.FirstVertex].Color);
        // Only the glove and web triangles are listed here, without the padding that the scene
        // mesh has.
        Assert.Equal(9, graphic.Mesh.Indices.Count);
        Assert.NotNull(graphic.Canvas);
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame()
    {
        var players = Enumerable.Range(0, 6).Select(i => _fixture.Player(i % 2 == 0 ? "wave" : "fade")).ToList();
        var template = SceneContent.ReadTemplate(_fixture.Engine, """
            { "root": { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Hero", "components": [ { "type": "SkeletonGraphic" },
                { "type": "SkeletonAnimation", "fields": { "skeleton": "Assets/Test/Arm", "animation": "ease" } } ] } ] } }
            """, "Story.template.json");
        _fixture.Engine.Instantiate(template);
        // These frames come before the measurement, so that what is allocated on first use does
        // not count.
        _fixture.Host.StepFrames(10);

        // Whole frames: the players' step and the canvas rebuilding the graphic's mesh every frame.
        var allocated = Allocations.LeastPerRound(5, () => _fixture.Host.StepFrames(60, 0.05f));

        Assert.Equal(0, allocated);
        // Six players and the one on the canvas are registered, so the zero above was measured
        // with all of them present.
        Assert.Equal(7, _fixture.Engine.Skeletons().Count);
        Assert.True(players.All(p => p.Time > 0));
    }
}
