/*
 * Loads camera set-ups from JSON through SceneContent and checks both a working rig and refused
 * values. The first test instantiates the first JSON block of the camera guide and switches its
 * views by enabling and disabling them, stepping the host after each change. The second builds a
 * one-component template for each bad value and expects a ContentException while it is read,
 * before anything is instantiated.
 */
using System.Numerics;
using Orvel.Engine.Cameras;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Tests.Docs;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Cameras;

/// <summary>The guide's camera rig is read as it stands and switches as the guide says; numbers that would break a frame are refused.</summary>
public sealed class CameraContentTests
{
    [Fact]
    public void The_guides_rig_opens_on_its_main_view_cuts_to_the_skill_view_and_blends_to_the_dolly()
    {
        using var host = new EngineTestHost();
        var engine = host.Engine;
        // The names, positions and times expected below come from this guide block, so a change to
        // either must be made in both.
        engine.Instantiate(SceneContent.ReadTemplate(engine, GuideBlocks.Json("cameras.md")[0], "docs/cameras.md example 1"));
        VirtualCamera View(string name) => engine.Find(name)!.GetComponent<VirtualCamera>()!;
        var camera = Camera.FindMain(engine)!;
        var brain = CameraBrain.FindMain(engine)!;

        host.Step();
        Assert.Same(View("MainView"), brain.LiveCamera);
        CameraAssert.Near(new Vector3(0, 6, -9), camera.Node.Position);
        Assert.Equal(45f, camera.FieldOfView);

        // The next view is enabled before the old one is disabled, so one is enabled throughout.
        View("SkillView").Enabled = true;
        View("MainView").Enabled = false;
        host.Step();
        // A single step already shows the new position and field of view, which is what makes this
        // switch a cut.
        Assert.False(brain.IsBlending);
        CameraAssert.Near(new Vector3(2, 2.5f, -2), camera.Node.Position);
        Assert.Equal(35f, camera.FieldOfView);

        View("DollyView").Enabled = true;
        View("SkillView").Enabled = false;
        host.Step();
        Assert.Equal((true, 1.2f), (brain.IsBlending, brain.BlendSeconds));
        host.WaitUntil(() => !brain.IsBlending, "the blend to the dolly to end");
        CameraAssert.Near(new Vector3(-6, 3, -6), camera.Node.Position);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Each value is valid JSON of a fitting shape, so the refusal comes from its range and not
    /// from its syntax.
    /// </summary>
    [Theory]
    [InlineData("VirtualCamera", "fieldOfView", "500")]
    [InlineData("CameraDolly", "pathPosition", "1.5")]
    [InlineData("CameraBrain", "customBlends", """[{ "from": "A", "to": "B", "seconds": -1 }]""")]
    [InlineData("ImpulseSource", "definition", """{ "duration": -0.5 }""")]
    public void A_number_out_of_its_range_refuses_the_file(string type, string field, string value)
    {
        using var host = new EngineTestHost();
        // With two dollar signs only doubled braces are filled in; single ones are plain JSON. The
        // value goes in unquoted, so it can be a number, an array or an object.
        var json = $$"""{ "root": { "name": "Rig", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{value}} } } ] } }""";

        var refusal = Assert.Throws<ContentException>(() => SceneContent.ReadTemplate(host.Engine, json, "rig.template.json"));
        // The message must carry the source name given to the reader, so that an author can find
        // the bad file.
        Assert.Contains("rig.template.json", refusal.Message, StringComparison.Ordinal);
    }
}
