/*
 * Checks how effect rows put effects up and how they leave again: particles, timelines, skeletons
 * and bare objects each end in their own way. Create writes the effect sheet and its assets, and
 * each test jumps to a label and then looks at the graphic object, its renderer and the camera's
 * post-processing layer. Rows take effect inside JumpScenario, so many checks follow it without a
 * frame. Frames are stepped only where particles or a timeline need time to pass.
 */
using Orvel.Client.Story.Graphics;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.Engine.Skeleton;
using Orvel.Engine.Timeline;
using static Orvel.Client.Tests.Story.StoryRig;

namespace Orvel.Client.Tests.Story;

public sealed class EffectRendererTests
{
    /// <summary>
    /// Effects: Sparks (a looping particle system beside a mesh), Glow (a timeline whose signal at 0.1 s is the
    /// receiver's first reaction, 0.6 s long), Flare (a 0.1 s timeline whose receiver hears no signal of it) and
    /// Flash (nothing but an object), Wisp (a skeleton in the scene, idling, that can also burst). The camera StoryCamera carries a post-processing layer, off.
    /// </summary>
    private static StoryRig Create(params string[] rows)
    {
        var rig = WithoutLua();
        var host = rig.Host;
        // The sheet maps each label, which the rows use as their first argument, to a template
        // path without its extension.
        host.Write("Assets/Story/Effect.tsv", "Label\tFileName\nFlash\tAssets/Fx/flash\nSparks\tAssets/Fx/sparks\nGlow\tAssets/Fx/glow\nFlare\tAssets/Fx/flare\nWisp\tAssets/Fx/wisp\n");
        host.Write("Assets/Fx/sparks.template.json", """
            {"root": {"name": "Sparks", "children": [
              {"name": "Emitter", "components": [
                {"type": "ParticleSystem", "fields": {"main": {"looping": true, "startLifetime": 0.4, "maxParticles": 16, "playOnAwake": true}, "emission": {"rateOverTime": 30}}},
                {"type": "ParticleSystemRenderer"}]},
              {"name": "Ring", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]}]}}
            """);
        host.Write("Assets/Fx/glow.timeline.json", """{"duration": 0.6, "tracks": [{"kind": "signal", "markers": [{"time": 0.1, "signal": "hold"}]}]}""");
        host.Write("Assets/Fx/flare.timeline.json", """{"duration": 0.1, "tracks": [{"kind": "signal", "markers": [{"time": 0.05, "signal": "spark"}]}]}""");
        // Both templates react to "hold" alone. Glow sends that signal at 0.1 s and so gets held,
        // while Flare sends "spark", which has no reaction, and runs through. With playOnAwake
        // false, neither timeline starts by itself.
        foreach (var name in new[] { "glow", "flare" })
        {
            // Three dollar signs make the triple braces the placeholder, so the single and double
            // braces of the JSON stay literal.
            host.Write($"Assets/Fx/{name}.template.json", $$$"""
                {"root": {"name": "{{{name}}}", "children": [{"name": "Director", "components": [
                  {"type": "TimelinePlayer", "fields": {"asset": "Assets/Fx/{{{name}}}", "playOnAwake": false}},
                  {"type": "SignalReceiver", "fields": {"reactions": [{"signal": "hold"}]}}]}]}}
                """);
        }

        File.WriteAllBytes(Path.Combine(host.ContentRoot, "Assets/Fx/wisp_parts.png"), Orvel.Tests.Shared.TestPng.Solid(8, 8, 255, 255, 255));
        host.Write("Assets/Fx/wisp_shape.skel.json", """
            {"picture": "Assets/Fx/wisp_parts.png", "bones": [{"name": "root"}], "slots": [{"name": "core", "bone": "root", "shows": "dot"}],
             "skin": [{"slot": "core", "name": "dot", "kind": "region", "region": [0, 0, 8, 8]}],
             "animations": [{"name": "avg_idle", "length": 1}, {"name": "burst", "length": 0.5}]}
            """);
        host.Write("Assets/Fx/wisp.template.json", """
            {"root": {"name": "Wisp", "children": [{"name": "Body", "components": [
              {"type": "MeshRenderer"}, {"type": "SkeletonAnimation", "fields": {"skeleton": "Assets/Fx/wisp_shape", "animation": "avg_idle"}}]}]}}
            """);
        var camera = host.Engine.CreateObject("StoryCamera");
        camera.AddComponent<Camera>();
        // The layer starts switched off, so finding it enabled later can only come from an effect
        // that names this camera.
        camera.AddComponent<PostProcessingLayer>().Enabled = false;
        return rig.With(rows);
    }

    private static PostProcessingLayer PostProcess(StoryRig rig) => rig.Host.Engine.Find("StoryCamera")!.GetComponent<PostProcessingLayer>()!;

    /// <summary>
    /// IsType accepts the exact class only, so a subclass or another kind of renderer fails the
    /// test here.
    /// </summary>
    private static AdvGraphicObjectEffect Renderer(StoryRig rig, string name) =>
        Assert.IsType<AdvGraphicObjectEffect>(rig.Engine.GraphicManager.FindObject(name)!.Renderer);

    [Fact]
    public void An_effect_draws_at_its_layers_sorting_order_from_the_world_origin()
    {
        // The fourth argument names the layer. Rows that leave it empty draw on "Sprite", as the
        // skeleton test shows.
        using var rig = Create("*Start", Row("Effect", "Sparks", "", "", "Front"));

        rig.Engine.JumpScenario("Start");

        var renderer = Renderer(rig, "Sparks");
        var order = rig.Engine.GraphicManager.FindLayer("Front")!.Canvas.SortingOrder;
        // If the layer's order were 0, renderers left at 0 would pass the comparisons below
        // without having been given the order.
        Assert.NotEqual(0, order);
        Assert.Equal(order, renderer.SceneObject.GetComponentInChildren<ParticleSystemRenderer>()!.SortingOrder);
        Assert.Equal(order, renderer.SceneObject.GetComponentInChildren<MeshRenderer>()!.SortingOrder);
        Assert.Equal(System.Numerics.Vector3.Zero, renderer.Node.Position);
    }

    [Fact]
    public void The_effect_rows_third_argument_names_the_animation_of_its_skeleton()
    {
        // The second argument names the object, so one label can be shown twice side by side. Calm
        // leaves the third argument empty and keeps the template's avg_idle, while Bright asks for
        // burst.
        using var rig = Create("*Start", Row("Effect", "Wisp", "Calm"), Row("Effect", "Wisp", "Bright", "burst"));

        rig.Engine.JumpScenario("Start");

        SkeletonAnimation Skeleton(string name) => Renderer(rig, name).SceneObject.GetComponentInChildren<SkeletonAnimation>()!;
        Assert.Equal(("avg_idle", "burst"), (Skeleton("Calm").AnimationName, Skeleton("Bright").AnimationName));
        Assert.Equal(rig.Engine.GraphicManager.FindLayer("Sprite")!.Canvas.SortingOrder, Skeleton("Bright").MeshRenderer!.SortingOrder);
        Assert.Empty(rig.Host.Lines(Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void Stopped_with_stop_particles_die_out_in_place_and_then_the_effect_goes()
    {
        using var rig = Create("*Start", Row("Effect", "Sparks"), "*Off", Row("EffectOff", "Sparks", "Stop"));
        rig.Engine.JumpScenario("Start");
        // The emitter releases 30 particles a second, so it needs some frames before there is
        // anything alive to die out.
        rig.Host.Frames(10);
        var effect = rig.Engine.GraphicManager.FindObject("Sparks")!;
        var system = effect.SceneObject.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(system.IsAlive());

        rig.Engine.JumpScenario("Off");
        rig.Host.Frames(1);

        // One frame after the stop, emission has ended but the object remains. The system loops
        // and would not finish by itself; with emission off, the last particle is gone once its
        // 0.4 s are over.
        Assert.False(effect.IsRemoved);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsAlive());
        rig.Host.FramesUntil(() => effect.IsRemoved, "the sparks to die out");
    }

    [Theory]
    [InlineData("Normal")]
    [InlineData("Close")]
    public void Stopped_any_other_way_particles_go_at_once(string stopType)
    {
        using var rig = Create("*Start", Row("Effect", "Sparks"), "*Off", Row("EffectOff", "Sparks", stopType));
        rig.Engine.JumpScenario("Start");
        rig.Host.Frames(10);
        var effect = rig.Engine.GraphicManager.FindObject("Sparks")!;

        rig.Engine.JumpScenario("Off");

        // No frame is stepped after the jump, so the effect has to be removed within the row
        // itself, with its particles still alive.
        Assert.True(effect.IsRemoved);
        Assert.Null(rig.Engine.GraphicManager.FindObject("Sparks"));
    }

    [Fact]
    public void A_timeline_holds_at_its_first_signal_until_stopped_then_plays_out_before_the_effect_goes()
    {
        // The fifth argument names the camera whose post-processing is on for as long as the
        // effect lasts.
        using var rig = Create("*Start", Row("Effect", "Glow", "", "", "", "StoryCamera"), "*Off", Row("EffectOff", "Glow"));
        rig.Engine.JumpScenario("Start");
        var renderer = Renderer(rig, "Glow");
        var director = renderer.timelineDirector!;
        var effect = renderer.ParentObject;
        Assert.True(PostProcess(rig).Enabled);

        rig.Host.FramesUntil(() => director.State == TimelineState.Paused, "the timeline to hold at its signal");
        // The extra frames tell a real hold from a passing pause: the time must stay near the
        // signal at 0.1 s, well short of the 0.6 s end.
        rig.Host.Frames(30);
        Assert.Equal(TimelineState.Paused, director.State);
        Assert.InRange(director.Time, 0.1, 0.2);

        rig.Engine.JumpScenario("Off");

        // Stopping resumes the timeline from where it was held, so about 0.5 s still play. The
        // object and the post-processing must both last until that is over.
        Assert.Equal(TimelineState.Playing, director.State);
        Assert.False(effect.IsRemoved);
        Assert.True(PostProcess(rig).Enabled);
        rig.Host.FramesUntil(() => effect.IsRemoved, "the effect to go when its timeline ends");
        Assert.True(renderer.timelineIsStopped);
        Assert.False(PostProcess(rig).Enabled);
    }

    [Fact]
    public void An_effect_whose_timeline_has_ended_goes_at_once_and_one_without_a_timeline_too()
    {
        using var rig = Create(
            "*Start", Row("Effect", "Flare", "", "", "", "StoryCamera"), Row("Effect", "Flash"),
            "*Off", Row("EffectOff", "Flare"), Row("EffectOff", "Flash"));
        rig.Engine.JumpScenario("Start");
        var renderer = Renderer(rig, "Flare");
        rig.Host.FramesUntil(() => renderer.timelineIsStopped, "the short timeline to end");
        // The end of the timeline alone changes nothing on the camera: the layer stays on until
        // the EffectOff row removes the effect.
        Assert.True(PostProcess(rig).Enabled);

        rig.Engine.JumpScenario("Off");

        // With no timeline left to play out, both objects go within the jump. Flare's has ended
        // and Flash never had one.
        Assert.True(renderer.ParentObject.IsRemoved);
        Assert.Null(rig.Engine.GraphicManager.FindObject("Flash"));
        Assert.False(PostProcess(rig).Enabled);
    }

    [Fact]
    public void An_effect_cleared_away_while_it_plays_switches_its_post_processing_off()
    {
        using var rig = Create("*Start", Row("Effect", "Glow", "", "", "", "StoryCamera"));
        rig.Engine.JumpScenario("Start");
        rig.Host.Frames(2);

        // Clear takes the effect away in mid-play without an EffectOff row, so the removal itself
        // must switch the layer off.
        rig.Engine.Clear();

        Assert.False(PostProcess(rig).Enabled);
    }
}
