/*
 * Feeds damaged and valid JSON to the scene, template, clip, controller and material readers and
 * checks that it is either refused with a ContentException or gives objects that survive frames. A
 * kind picks a valid sample through Valid and a reader through Read, and RunFrame then puts the
 * result into the engine, steps it, checks its poses and destroys it. The property test puts
 * Mutate between Valid and Read. The tests share one engine, content folder and log per test
 * instance, so error counts are compared before and after a step rather than against zero.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Orvel.Engine.Animation;
using Orvel.Engine.Content;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;
using Orvel.Tests.Shared;
using Xunit.Abstractions;

namespace Orvel.Engine.Tests.Content;

/// <summary>
/// Content files come from authors and from downloads: whatever shape a file has, reading it gives objects that run
/// a frame, or a <see cref="ContentException"/> naming the file, never another error.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// The template that SCENE instantiates. Its Body/Arm path and the ParticleSystem on Arm are
    /// what the overrides there address, so renaming a node here makes the valid scene fail.
    /// </summary>
    private const string RIG = """
        { "root": { "name": "Rig", "children": [ { "name": "Body", "children": [ { "name": "Arm", "components": [ { "type": "ParticleSystem" } ] } ] } ] } }
        """;

    /// <summary>
    /// Valid seed for the scene reader, with a template instance, overrides, an addition and plain
    /// objects, so that a mutation can land in any of those branches. The layer appears both as a
    /// name and as a number.
    /// </summary>
    private const string SCENE = """
        { "name": "Fight", "objects": [
          { "template": "Rig", "id": "rig", "name": "Hero", "position": [1, 0, 0], "rotation": [0, 90, 0],
            "overrides": [
              { "path": "Body", "active": true, "position": [0, 1, 0], "scale": [1, 2, 1] },
              { "path": "Body/Arm", "component": "ParticleSystem", "fields": { "main": { "duration": 1, "maxParticles": 8 } } } ],
            "add": [ { "path": "Body", "objects": [ { "name": "Extra", "layer": "UI", "tag": "Foe", "components": [ { "type": "Animator", "enabled": true, "fields": { "speed": 2, "unscaledTime": false } } ] } ] } ] },
          { "name": "Plain", "active": true, "layer": 1, "children": [ { "name": "Leaf" } ] } ] }
        """;

    /// <summary>
    /// Curve paths match the Body and Arm nodes that Animated builds. The rotation keys use both
    /// forms, four numbers for a quaternion and three for angles, and the last two curves have no
    /// path.
    /// </summary>
    private const string CLIP = """
        { "name": "pop", "length": 0.5, "wrap": "loop", "curves": [
          { "path": "Body", "property": "position", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 0.5, "value": [0, 1, 0], "interp": "cubic", "in": 0, "out": [0, 1, 0] } ] },
          { "path": "Body/Arm", "property": "rotation", "keys": [ { "t": 0, "value": [0, 0, 0, 1] }, { "t": 0.2, "value": [90, 0, 0], "interp": "constant" } ] },
          { "property": "active", "keys": [ { "t": 0, "value": true } ] },
          { "property": "material.glow", "keys": [ { "t": 0, "value": 1 }, { "t": 0.5, "value": 0 } ] } ] }
        """;

    /// <summary>
    /// Starts in "hit", not in the first state listed, and "hit" leads on to "idle", so the default
    /// and the next links are both names that a mutation can break.
    /// </summary>
    private const string CONTROLLER = """
        { "clips": [ { "name": "idle", "length": 1, "wrap": "loop", "curves": [ { "path": "Body", "property": "scale", "keys": [ { "t": 0, "value": [1, 1, 1] } ] } ] },
                     { "name": "hit", "length": 0.2, "curves": [] } ],
          "states": [ { "name": "idle", "clip": "idle", "speed": 1 }, { "name": "hit", "clip": "hit", "speed": 2, "next": "idle" } ],
          "default": "hit" }
        """;

    /// <summary>
    /// Uses several spellings of the same kind of value on purpose: a plain number beside a min and
    /// max range, and colours as a name, as hex text and as an array. Mutations then reach each of
    /// those parsing paths.
    /// </summary>
    private const string EFFECT = """
        { "root": { "name": "Spark", "components": [
          { "type": "ParticleSystem", "fields": {
            "main": { "duration": 0.5, "looping": false, "startDelay": 0, "startLifetime": { "min": 0.2, "max": 0.4 }, "startSpeed": 3,
                      "startSize": 0.1, "startRotation": { "min": 0, "max": 360 }, "startColor": { "min": "#fff3b0", "max": [1, 0.5, 0.2, 1] },
                      "gravity": 0.4, "simulationSpace": "world", "maxParticles": 32, "playOnAwake": true, "seed": 3 },
            "emission": { "rateOverTime": 20, "bursts": [ { "time": 0, "count": { "min": 4, "max": 8 } } ] },
            "shape": { "type": "hemisphere", "radius": 0.1, "rotation": [-90, 0, 0], "size": [1, 1, 1] },
            "colorOverLifetime": [ { "t": 0, "color": "white" }, { "t": 1, "color": "#ffffff00" } ],
            "sizeOverLifetime": [ { "t": 0, "value": 1 }, { "t": 1, "value": 0.2 } ],
            "velocityOverLifetime": [0, 0.5, 0] } },
          { "type": "ParticleSystemRenderer", "fields": { "renderMode": "stretched", "lengthScale": 2, "pattern": "spark", "sheet": [2, 2], "blend": "additive", "sortingOrder": 5 } } ] } }
        """;

    /// <summary>
    /// A material written inline in a scene's MeshRenderer, so it is read by the scene reader;
    /// MATERIAL_FILE below is a file of its own and goes through the asset manager.
    /// </summary>
    private const string MATERIAL = """
        { "objects": [ { "name": "Box", "components": [ { "type": "MeshRenderer", "fields": { "materials": [
          { "shader": "Standard", "name": "Armor", "color": [0.7, 0.1, 0.1], "renderQueue": 3000, "keywords": ["GLOW"],
            "floats": { "glow": 0.5 }, "ints": { "mode": 1 }, "colors": { "rim": "#ff0000" }, "vectors": { "wind": [1, 0, 0, 0] } } ] } } ] } ] }
        """;

    private const string MATERIAL_FILE = """
        { "shader": "Standard", "color": [0.72, 0.12, 0.1], "floats": { "glow": 0.5 }, "textures": {} }
        """;

    private readonly EngineTestHost _test = TestHosts.Create();
    private readonly ITestOutputHelper _output;

    public HostileContentTests(ITestOutputHelper output)
    {
        _output = output;
        // SCENE names the template "Rig", which is looked up in this folder, so the file has to be
        // there before a scene is read.
        File.WriteAllText(Path.Combine(_test.Folder, "Rig.template.json"), RIG);
        // Starts out valid; LoadMaterial overwrites this same file with the text under test.
        File.WriteAllText(Path.Combine(_test.Folder, "hostile.mat.json"), MATERIAL_FILE);
        Engine.Assets = new Orvel.Engine.Assets.ContentFolderAssets(_test.Folder);
    }

    /// <summary>
    /// The values run from 0 without gaps, and the property test uses their positions as indexes
    /// into its counters. A new kind needs an arm in Valid and in Read, or it falls into the
    /// material file default there.
    /// </summary>
    private enum Kind
    {
        Scene,
        Clip,
        Controller,
        Effect,
        Material,
        MaterialFile,
    }

    private GameEngine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Each row holds the kind, which is also the second part of the file name in the message, then
    /// the JSON, then a fragment the message must contain. Some fragments give only the place, so
    /// the wording of the reason stays free in those rows.
    /// </summary>
    public static TheoryData<string, string, string> MendedFaults => new()
    {
        // Each of these escaped as another exception type (or was accepted and broke a later frame) before.
        { "scene", """{ "objects": [ { "name": "A", "components": 3 } ] }""", "objects[0] 'A'.components must be an array" },
        { "scene", """{ "objects": [ { "name": "A", "children": { "name": "B" } } ] }""", "objects[0] 'A'.children must be an array" },
        { "scene", """{ "objects": [ { "name": "A", "components": [ 7 ] } ] }""", "objects[0] 'A'.components[0] must be a JSON object" },
        { "scene", """{ "objects": [ { "name": "A", "layer": 1.5 } ] }""", "objects[0] 'A'.layer: a layer number is a whole number from 0 to 31" },
        { "scene", """{ "objects": [ { "name": "A", "layer": 40 } ] }""", "objects[0] 'A'.layer" },
        { "scene", """{ "objects": [ { "name": "A", "layer": true } ] }""", "objects[0] 'A'.layer: unknown layer true" },
        { "scene", """{ "objects": [ { "name": "A", "rotation": [0, 0, 0, 0] } ] }""", "objects[0] 'A'.rotation" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "shape": { "type": "blob" } } } ] } ] }""", "ParticleSystem.shape.type" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "shape": { "type": 99 } } } ] } ] }""", "ParticleSystem.shape.type" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "main": { "maxParticles": -1 } } } ] } ] }""", "main.maxParticles: -1 is out of bounds" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "main": { "maxParticles": 2000000000 } } } ] } ] }""", "main.maxParticles" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "main": { "duration": -2 } } } ] } ] }""", "main.duration" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "main": { "gravity": 1e39 } } } ] } ] }""", "main.gravity" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "main": { "startSize": { "min": 1 } } } } ] } ] }""", "main.startSize: a range needs both" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "main": { "startSize": "big" } } } ] } ] }""", "main.startSize: a range is a number" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "emission": { "rateOverTime": 1e30 } } } ] } ] }""", "emission.rateOverTime" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "emission": { "bursts": [ { "count": 1e30 } ] } } } ] } ] }""", "bursts[0].count" },
        { "scene", """{ "objects": [ { "components": [ { "type": "Animator", "fields": { "speed": 1e30 } } ] } ] }""", "Animator.speed" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "emission": null } } ] } ] }""", "ParticleSystem.emission: ParticleEmission cannot be null" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "emission": { "bursts": [ null ] } } } ] } ] }""", "emission.bursts[0]: an entry cannot be null" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystem", "fields": { "sizeOverLifetime": [ { "t": 0 }, null ] } } ] } ] }""", "sizeOverLifetime[1]: an entry cannot be null" },
        { "scene", """{ "objects": [ { "components": [ { "type": "ParticleSystemRenderer", "fields": { "sheet": [65536, 65536] } } ] } ] }""", "ParticleSystemRenderer.sheet" },
        { "clip", """{ "name": "", "length": 1 }""", "name: a clip's name is not empty" },
        { "clip", """{ "length": 1, "curves": [ { "property": "rotation", "keys": [ { "t": 0, "value": [0, 0, 0, 0] } ] } ] }""", "curves[0].keys[0].value: a quaternion of length zero" },
        { "controller", """{ "clips": [ { "name": "a", "length": 1 } ], "states": [ { "name": "s", "clip": "a", "speed": 1e30 } ] }""", "states[0].speed" },
    };

    [Theory]
    [MemberData(nameof(MendedFaults))]
    public void Malformed_content_is_refused_with_the_file_and_the_place(string kind, string json, string expected)
    {
        // The kind text selects the reader: "scene" and "clip" by name, and the remaining rows,
        // "controller", by default.
        var error = Assert.Throws<ContentException>(() => Read(kind == "scene" ? Kind.Scene : kind == "clip" ? Kind.Clip : Kind.Controller, json));
        Assert.Contains($"hostile.{kind}", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_rotation_is_no_rotation_rather_than_a_zero_quaternion()
    {
        // The child is placed through its parent, so its position is checked as well as the
        // parent's own rotation.
        var scene = SceneContent.ReadScene(Engine, """{ "objects": [ { "name": "A", "rotation": null, "children": [ { "name": "B", "position": [0, 1, 0] } ] } ] }""", "hostile.scene.json");
        var a = Engine.Instantiate(scene.Roots[0]);
        _test.Step(TestHosts.FRAME);

        Assert.Equal(Quaternion.Identity, a.Node.LocalRotation);
        Assert.Equal(new Vector3(0, 1, 0), a.Node.GetChild(0).Position);
    }

    [Fact]
    public void Nesting_beyond_the_reader_depth_is_refused_as_content()
    {
        // 200 arrays inside one another, far past the 64 levels that System.Text.Json allows by
        // default.
        var deep = string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200));
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // One text serves all kinds: the deep value stands under "objects", "root" and
            // "length", keys that the scene, template and clip formats use. With two dollar signs
            // only the double braces are filled in, and the single ones stay JSON.
            var error = Assert.Throws<ContentException>(() => Read(kind, $$"""{ "objects": {{deep}}, "root": {{deep}}, "length": {{deep}} }"""));
            Assert.Contains("hostile.", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_valid_files_read_and_run_a_frame()
    {
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // This proves the seeds themselves are good. Without it, a seed with a mistake would
            // make the mutation test refuse inputs for the wrong reason.
            RunFrame(Read(kind, Valid(kind)));
        }

        // Also catches an error logged while objects were being instantiated, which RunFrame's own
        // count does not cover.
        Assert.Empty(_test.Log.Errors);
    }

    [Fact]
    [Trait("Category", "Property")]
    public void Mutated_files_read_and_run_or_are_refused_with_their_name()
    {
        var kinds = Enum.GetValues<Kind>();
        var counts = new int[kinds.Length];
        var accepted = new int[kinds.Length];
        var escapes = new List<string>();
        // Both bounds are inclusive, so the first number is a valid index into kinds. Up to four
        // picks are drawn, and edits limits how many are used: three picks with edits 0 make one
        // change. It runs on one thread because the samples share the engine, the folder, the log
        // and the plain counters.
        Gen.Select(Gen.Int[0, kinds.Length - 1], Gen.Int.Array[1, 4], Gen.Int[0, 3]).Sample(
            input =>
            {
                var (k, picks, edits) = input;
                var kind = kinds[k];
                var text = Mutate(Valid(kind), picks, edits);
                counts[k]++;
                try
                {
                    var read = Read(kind, text);
                    // Counted once reading succeeds and before the frames run, so an input that
                    // fails in RunFrame counts as accepted and is also listed as an escape.
                    accepted[k]++;
                    RunFrame(read);
                }
                catch (ContentException e) when (e.Message.Contains("hostile.", StringComparison.Ordinal))
                {
                    // The reader's own refusal, naming the file.
                }
                catch (Exception e)
                {
                    // Collected instead of thrown, so sampling goes on and the counts below still
                    // get printed. A failed assertion from RunFrame or LoadMaterial lands here
                    // too, as does a ContentException that does not name the file.
                    escapes.Add($"{kind}: {e.GetType().Name}: {e.Message} for {text}");
                }
            },
            iter: PropertyRuns.Iterations,
            threads: 1);

        for (var k = 0; k < kinds.Length; k++)
        {
            _output.WriteLine($"{kinds[k]}: {counts[k]} inputs, {accepted[k]} read and ran a frame");
        }

        foreach (var escape in escapes.Take(3))
        {
            _output.WriteLine(escape);
        }

        // One escape is enough to fail; taking five only keeps the failure message short.
        Assert.Empty(escapes.Take(5));
        // If a kind were refused every time, the test would pass without running a single frame
        // for it, so each needs at least one accepted input.
        Assert.All(accepted, a => Assert.True(a > 0));
    }

    private static string Valid(Kind kind) => kind switch
    {
        Kind.Scene => SCENE,
        Kind.Clip => CLIP,
        Kind.Controller => CONTROLLER,
        Kind.Effect => EFFECT,
        Kind.Material => MATERIAL,
        _ => MATERIAL_FILE,
    };

    /// <summary>
    /// The file names all begin with "hostile.", which the property test's catch filter looks for.
    /// A name without it would turn a proper refusal into an escape. The result is typed as object
    /// because RunFrame chooses what to do by its runtime type.
    /// </summary>
    private object Read(Kind kind, string text) => kind switch
    {
        Kind.Scene or Kind.Material => SceneContent.ReadScene(Engine, text, "hostile.scene.json"),
        Kind.Clip => AnimationContent.ReadClip(text, "hostile.clip.anim.json"),
        Kind.Controller => AnimationContent.ReadController(text, "hostile.controller.json", Engine),
        Kind.Effect => SceneContent.ReadTemplate(Engine, text, "hostile.template.json"),
        _ => LoadMaterial(text),
    };

    /// <summary>The asset manager answers a material file it cannot read with no asset and one error line.</summary>
    private Material LoadMaterial(string text)
    {
        File.WriteAllText(Path.Combine(_test.Folder, "hostile.mat.json"), text);
        // Taken before loading, since a failed load may add at most one line. With 0 errors
        // before, exactly 1 is required after, as nothing could have been a repeat; with 3 before,
        // 3 or 4 are accepted.
        var errorsBefore = _test.Log.Errors.Count;
        if (Engine.Assets.Load<Material>("hostile.mat.json") is { } material)
        {
            return material;
        }

        // The log holds back a line repeated within its window, so a fault met again may add no line.
        Assert.InRange(_test.Log.Errors.Count, Math.Max(1, errorsBefore), errorsBefore + 1);
        // If a line was added it is the last one, and it has to name the file.
        Assert.True(_test.Log.Errors.Count == errorsBefore || _test.Log.Errors[^1].Text.Contains("hostile.mat.json", StringComparison.Ordinal));
        // Turns "no asset" into the same exception the other readers throw, with the file name in
        // it, so callers handle the six kinds alike.
        throw new ContentException("hostile.mat.json: no asset");
    }

    /// <summary>Puts what was read live, runs frames with it and takes it away again.</summary>
    private void RunFrame(object read)
    {
        // Only the roots are kept; AssertFinite walks down from them.
        var live = new List<SceneObject>();
        switch (read)
        {
            case SceneDocument scene:
                foreach (var root in scene.Roots)
                {
                    live.Add(Engine.Instantiate(root));
                }

                break;
            case Template template:
                live.Add(Engine.Instantiate(template));
                break;
            case AnimationClip clip:
                // A clip cannot play alone, so it gets a controller with one state. The state
                // takes the clip's name, and that name is also given as the default, so the two
                // must stay equal.
                live.Add(Animated(new AnimatorController([clip], [new AnimatorState(clip.Name, clip)], clip.Name)));
                break;
            case AnimatorController controller:
                live.Add(Animated(controller));
                break;
            case Material material:
                // A material only comes into use through a renderer, so it is put on a new object.
                var box = Engine.CreateObject("Box");
                box.AddComponent<MeshRenderer>().SharedMaterial = material;
                live.Add(box);
                break;
        }

        // Taken after instantiation, so only errors logged by the two frames fail the check.
        var errors = _test.Log.Errors.Count;
        // The second step starts from whatever state the first one left behind, which is where a
        // bad value would spread.
        _test.Step(TestHosts.FRAME);
        _test.Step(TestHosts.FRAME);
        if (_test.Log.Errors.Count != errors)
        {
            Assert.Fail($"the frames logged {_test.Log.Errors[^1].Text}");
        }

        foreach (var sceneObject in live)
        {
            // The poses are checked before the object is destroyed, while its nodes and particles
            // are still there to read.
            AssertFinite(sceneObject.Node);
            sceneObject.Destroy();
        }
    }

    /// <summary>Nothing read may leave a pose that poisons the frames after it.</summary>
    private static void AssertFinite(Node node)
    {
        // Adding the parts lets one test cover them all: a NaN or an infinity in any part makes
        // the sum non-finite, and opposite infinities add up to NaN. Finite parts so large that
        // their sum overflows a float, such as 3e38 + 3e38, fail as well.
        var (position, rotation) = (node.Position, node.Rotation);
        Assert.True(float.IsFinite(position.X + position.Y + position.Z) && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W), $"'{node.Owner.Name}' is at {position}, turned {rotation}");
        foreach (var system in node.Owner.Components.OfType<ParticleSystem>())
        {
            foreach (var particle in system.Particles)
            {
                Assert.True(float.IsFinite(particle.Position.X + particle.Position.Y + particle.Position.Z + particle.Size), $"a particle of '{node.Owner.Name}' is at {particle.Position}");
            }
        }

        // A child can have a bad local pose or bad particles while its parent is fine, so the
        // whole subtree is walked.
        for (var i = 0; i < node.ChildCount; i++)
        {
            AssertFinite(node.GetChild(i));
        }
    }

    /// <summary>
    /// Builds the root, Body and Arm nodes that the curve paths in CLIP and CONTROLLER address. The
    /// controller is assigned last, when those nodes exist.
    /// </summary>
    private SceneObject Animated(AnimatorController controller)
    {
        var root = Engine.CreateObject("Animated");
        var body = Engine.CreateObject("Body", root.Node);
        Engine.CreateObject("Arm", body.Node);
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    /// <summary>
    /// Changes the file's JSON in place: each pick chooses a value of the tree (in document order) and what happens
    /// to it: another kind of value, its key dropped or written twice, nesting, or an odd number or string.
    /// </summary>
    private static string Mutate(string valid, int[] picks, int edits)
    {
        // Parsed anew on each call, so edits do not carry over to the next sample.
        var root = JsonNode.Parse(valid, documentOptions: AuthoredJson.Options)!;
        // A JsonObject cannot hold one key twice, so duplicated keys are only noted here and take
        // effect when Write produces the text.
        var duplicates = new List<(JsonObject Owner, string Key)>();
        foreach (var pick in picks.Take(edits + 1))
        {
            // Listed again for each pick because the previous edit may have added or removed
            // nodes. The list also finishes the lazy walk before the tree is changed.
            var nodes = All(root).ToList();
            // The cast to uint keeps the index from being negative. The remainder picks the node
            // and the quotient picks the change: with 10 nodes, pick 37 takes node 7 and change 3,
            // which replaces it with true.
            var node = nodes[(int)((uint)pick % (uint)nodes.Count)];
            var what = (int)((uint)pick / (uint)nodes.Count % 12);
            // The root has no parent to be removed from or replaced in, so this pick changes
            // nothing.
            if (node.Parent is null)
            {
                continue;
            }

            // Dropping and doubling need a key. For an array element, changes 0 and 1 go on to
            // Odd, where they end in its default, 1e39.
            if (what == 0 && node.Parent is JsonObject owner)
            {
                owner.Remove(node.GetPropertyName());
            }
            else if (what == 1 && node.Parent is JsonObject dupOwner)
            {
                duplicates.Add((dupOwner, node.GetPropertyName()));
            }
            else
            {
                node.ReplaceWith(Odd(what, node));
            }
        }

        var text = new StringBuilder();
        Write(root, text, duplicates);
        return text.ToString();
    }

    /// <summary>
    /// Gets 2 to 11, and also 0 and 1 for array elements. Change 10 makes numbers negative even
    /// from zero (0 gives -1, 5 gives -6) and turns anything else into -1. The default, 1e39, is
    /// valid JSON and a finite double but too large for a float. Change 9 clones the node because a
    /// JsonNode can have only one parent and this one is still in the tree.
    /// </summary>
    private static JsonNode? Odd(int what, JsonNode node) => what switch
    {
        2 => null,
        3 => JsonValue.Create(true),
        4 => JsonValue.Create(""),
        5 => JsonValue.Create(new string('x', 5000)),
        6 => JsonValue.Create("NaN"),
        7 => new JsonArray(),
        8 => new JsonObject(),
        9 => Nested(node.DeepClone(), 70),
        10 => node is JsonValue v && v.TryGetValue<double>(out var d) ? JsonValue.Create(-d - 1) : JsonValue.Create(-1),
        _ => JsonValue.Create(1e39),
    };

    /// <summary>
    /// Wraps from the inside out, one array per round. The node passed in must have no parent,
    /// since it becomes a child of the first array.
    /// </summary>
    private static JsonNode Nested(JsonNode inner, int depth)
    {
        for (var i = 0; i < depth; i++)
        {
            inner = new JsonArray(inner);
        }

        return inner;
    }

    /// <summary>
    /// Yields a node before its descendants, which gives document order, so the same picks always
    /// reach the same nodes.
    /// </summary>
    private static IEnumerable<JsonNode> All(JsonNode node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        // A JSON null appears as a C# null here, with no node to replace or remove, so it is
        // passed over and cannot be picked.
        foreach (var child in children)
        {
            if (child is not null)
            {
                foreach (var descendant in All(child))
                {
                    yield return descendant;
                }
            }
        }
    }

    /// <summary>
    /// Written by hand because the duplicates exist only in the list beside the tree. Nulls are
    /// written out here, although All skips them.
    /// </summary>
    private static void Write(JsonNode? node, StringBuilder text, List<(JsonObject Owner, string Key)> duplicates)
    {
        switch (node)
        {
            case JsonObject o:
                text.Append('{');
                var first = true;
                foreach (var (key, value) in o)
                {
                    // One for the key itself plus one per note, so a key picked twice is written
                    // three times. Owners are compared by reference, because two objects with
                    // equal content are still different places. A note whose owner or key has
                    // since left the tree matches nothing.
                    var times = duplicates.Count(d => ReferenceEquals(d.Owner, o) && d.Key == key) + 1;
                    for (var i = 0; i < times; i++)
                    {
                        // The first flag is shared by keys and their repeats, so a repeated first
                        // key gets its comma too. Serializing the key adds the quotes and escapes.
                        text.Append(first ? "" : ",").Append(JsonSerializer.Serialize(key)).Append(':');
                        Write(value, text, duplicates);
                        first = false;
                    }
                }

                text.Append('}');
                break;
            case JsonArray a:
                text.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    text.Append(i == 0 ? "" : ",");
                    Write(a[i], text, duplicates);
                }

                text.Append(']');
                break;
            case null:
                text.Append("null");
                break;
            default:
                text.Append(node.ToJsonString());
                break;
        }
    }
}
