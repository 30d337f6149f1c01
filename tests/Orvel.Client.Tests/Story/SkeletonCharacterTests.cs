/*
 * Checks a story character drawn as a skeleton: its fades and moves, its animations, its
 * silhouette effect and its colour. Create writes the character sheet, skeleton and template for
 * Kai, and the helpers fetch Kai's object, renderer and single material again on each call. Rows
 * act within JumpScenario, while fades and the silhouette's start need frames. The silhouette test
 * also sets the shader keyword by hand, to see which calls really clear it.
 */
using System.Numerics;
using Orvel.Client.Story.Graphics;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Rendering;
using Orvel.Tests.Shared;
using static Orvel.Client.Tests.Story.StoryRig;

namespace Orvel.Client.Tests.Story;

public sealed class SkeletonCharacterTests
{
    private const string SILHOUETTE = "_SILHOUETTE";

    /// <summary>A story whose character Kai is a skeleton on the character layer's canvas, with an idle and a talk animation.</summary>
    private static StoryRig Create(params string[] rows)
    {
        var rig = WithLua("");
        var host = rig.Host;
        host.Write("Assets/Story/Character.tsv", "CharacterId\tPattern\tDisplayName\tFileName\tFileType\nKai\t\tKai\tAssets/Story/Kai\tSkeleton\n");
        File.WriteAllBytes(Path.Combine(host.ContentRoot, "Assets/Art/kai_parts.png"), TestPng.Solid(32, 32, 90, 120, 200));
        // The two animations move the head in different ways, a 1 s turn and a 0.5 s lift. Rows
        // pick one by name, and a row with no name gets avg_idle.
        host.Write("Assets/Art/kai.skel.json", """
            {"picture": "Assets/Art/kai_parts.png",
             "bones": [{"name": "root"}, {"name": "head", "parent": "root", "at": [0, 20]}],
             "slots": [{"name": "head", "bone": "head", "shows": "face"}],
             "skin": [{"slot": "head", "name": "face", "kind": "region", "region": [0, 0, 32, 32]}],
             "animations": [
               {"name": "avg_idle", "length": 1, "bones": [{"bone": "head", "turn": [{"at": 0, "value": 0}, {"at": 1, "value": 5}]}]},
               {"name": "avg_talk", "length": 0.5, "bones": [{"bone": "head", "move": [{"at": 0, "value": [0, 0]}, {"at": 0.5, "value": [0, 4]}]}]}]}
            """);
        host.Write("Assets/Story/Kai.template.json", """
            {"root": {"name": "Kai", "components": [
              {"type": "RectNode", "fields": {"sizeDelta": [64, 96], "pivot": [0.5, 0]}},
              {"type": "SkeletonGraphic", "fields": {"raycastTarget": false}},
              {"type": "SkeletonAnimation", "fields": {"skeleton": "Assets/Art/kai"}}]}}
            """);
        return rig.With(rows);
    }

    /// <summary>A row for Kai: Arg2 the animation, Arg6 fade, then the transform and effect columns.</summary>
    private static string Kai(string animation = "", string fade = "0", string transform = "", string effect = "") =>
        Row("Character", "Kai", animation, "", "", "", fade, "", "", "", transform, effect);

    private static AdvGraphicObject Object(StoryRig rig) => rig.Engine.GraphicManager.CharacterManager.FindObject("Kai")!;

    private static AdvGraphicObjectSkeleton Renderer(StoryRig rig) => Assert.IsType<AdvGraphicObjectSkeleton>(Object(rig).Renderer);

    /// <summary>
    /// Single also asserts that the skeleton uses exactly one material, so checking that one covers
    /// the whole figure.
    /// </summary>
    private static Material Material(StoryRig rig) => Assert.Single(Renderer(rig).Skeleton!.Materials);

    [Fact]
    public void Fade_steps_before_the_first_row_leave_the_skeleton_where_it_was_laid_out()
    {
        using var rig = Create("*Start", Row("End"));
        var graphic = rig.Engine.DataManager.Settings.CharacterSetting.FindPattern("Kai", null, out _)!.Graphic;

        // Drawn directly with a 0.5 s fade instead of through a row, so fade steps run while the
        // renderer has recorded no resting position yet.
        var kai = rig.Engine.GraphicManager.CharacterManager.Draw("CharaCenter", "Kai", new AdvGraphicOperationArg(null, graphic, 0.5f))!;
        kai.Node.LocalPosition = new Vector3(50, 10, 0);
        rig.Host.Frames(5);

        Assert.True(kai.IsFading);
        // The recorded position still has its default value, so the fade steps must not place the
        // object by it. Kai stays at (50, 10, 0), where the test put it.
        Assert.Equal(AdvGraphicObjectSkeleton.DEFAULT_VECTOR3, Renderer(rig).parentRawPosition);
        Assert.Equal(new Vector3(50, 10, 0), kai.Node.LocalPosition);
    }

    [Fact]
    public void Each_row_plays_its_animation_and_the_entry_of_the_first_row_after_a_new_skeleton_stays()
    {
        using var rig = Create(
            "*Enter", Kai(fade: "1", transform: "FadeMoveLeft"),
            "*Talk", Kai("avg_talk", transform: "FadeMoveRight"),
            "*Leave", Row("CharacterOff", "Kai", "", "", "", "", "1"));

        rig.Engine.JumpScenario("Enter");
        var renderer = Renderer(rig);
        Assert.Empty(rig.Host.Lines(LogLevel.Error));
        Assert.Equal("avg_idle", renderer.Skeleton!.AnimationName);
        rig.Host.Frames(5);
        // The entry is under way: after five frames of a 1 s fade, Kai is still to the right of
        // its place and has not reached 0.
        Assert.InRange(Object(rig).Node.LocalPosition.X, 1, 199);

        // This row arrives while the entry is still running. Its animation starts at once, but its
        // FadeMoveRight must not replace the entry's FadeMoveLeft.
        rig.Engine.JumpScenario("Talk");
        Assert.Equal("avg_talk", renderer.Skeleton.AnimationName);
        Assert.Equal(AdvTransformType.FadeMoveLeft, renderer.fadeInTransformType);

        rig.Host.FramesUntil(() => !Object(rig).IsFading, "the entry to end");
        rig.Engine.JumpScenario("Leave");
        rig.Host.Frames(5);
        // Leaving goes on in the direction of the entry: Kai came from positive X and now moves
        // out through negative X.
        Assert.InRange(Object(rig).Node.LocalPosition.X, -199, -1);
    }

    [Fact]
    public void The_silhouette_comes_on_two_frames_after_its_row_and_every_close_row_or_script_call_switches_it_off()
    {
        using var rig = Create("*Start", Kai(), "*On", Kai(effect: "剪影"), "*Off", Kai(effect: "关闭"));
        rig.Engine.JumpScenario("Start");
        var material = Material(rig);
        // Set by hand, with no effect opened by a row yet. The close row below therefore leaves it
        // alone, and the test has to clear it itself.
        material.EnableKeyword(SILHOUETTE);

        rig.Engine.JumpScenario("Off");
        Assert.True(material.IsKeywordEnabled(SILHOUETTE));
        material.DisableKeyword(SILHOUETTE);

        rig.Engine.JumpScenario("On");
        // The keyword is still off after one frame and on after the second. Stepping both frames
        // at once would hide a start that came too early.
        rig.Host.Frames(1);
        Assert.False(material.IsKeywordEnabled(SILHOUETTE));
        rig.Host.Frames(1);
        Assert.True(material.IsKeywordEnabled(SILHOUETTE));
        Assert.Equal(1, material.GetInt("_UseSilhouette"));

        rig.Engine.JumpScenario("Off");
        Assert.False(material.IsKeywordEnabled(SILHOUETTE));
        Assert.Equal(0, material.GetInt("_UseSilhouette"));
        // Closing keeps the effect's name in the list. That is why the later close row and the
        // script call clear the keyword again, though no row reopened the effect.
        Assert.Equal(["剪影"], Renderer(rig).openEffect);

        material.EnableKeyword(SILHOUETTE);
        rig.Engine.JumpScenario("Off");
        Assert.False(material.IsKeywordEnabled(SILHOUETTE));
        material.EnableKeyword(SILHOUETTE);
        // The renderer sits on a child object named Skeleton, below Kai on its layer, so the path
        // goes one level deeper than the character.
        TestHost.Run("Engine.SceneObject.Find('Story/AdvLayers/CharaCenter/Kai/Skeleton'):GetComponent('AdvGraphicObjectSkeleton'):closeAllEffect()");
        Assert.False(material.IsKeywordEnabled(SILHOUETTE));
    }

    [Fact]
    public void The_objects_colour_goes_to_the_skeletons_material()
    {
        using var rig = Create("*Start", Kai());
        rig.Engine.JumpScenario("Start");

        // With a duration of 0 the colour, alpha included, must be on the material at once,
        // without a frame.
        Object(rig).ChangeColor(new Color(1, 0, 0, 0.5f), 0);

        Assert.Equal(new Color(1, 0, 0, 0.5f), Material(rig).GetColor("_Color"));
    }
}
