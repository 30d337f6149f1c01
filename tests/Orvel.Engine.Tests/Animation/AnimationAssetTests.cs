/*
 * Tests loading animation content from disk: a template names a controller file, which in turn
 * names clip files or holds clips inline. Each test writes its JSON into a temporary content
 * folder first, then creates a host whose assets read from that folder, and loads the template
 * through the engine. One test plays the result and checks the pose; the other checks that a
 * broken controller fails the template too and that both errors are logged.
 */
using Orvel.Engine.Animation;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Animation;

public sealed class AnimationAssetTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("orvel-anim-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void A_template_names_its_controller_by_path_and_the_controller_its_clips_by_path_or_inline()
    {
        // The comment and the trailing commas are part of the test: the reader has to accept them.
        // References leave the suffix out, so "Assets/Anim/wave" finds wave.anim.json.
        Write("Assets/Anim/wave.anim.json", """
            // a clip of its own file
            { "name": "wave", "length": 2, "wrap": "loop",
              "curves": [ { "path": "Arm", "property": "position", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 2, "value": [4, 0, 0] }, ] } ], }
            """);
        Write("Assets/Anim/Hero.controller.json", """
            { "clips": [ "Assets/Anim/wave", { "name": "pop", "length": 1 } ],
              "states": [ { "name": "wave", "clip": "wave" }, { "name": "pop", "clip": "pop", "next": "wave" } ],
              "default": "wave" }
            """);
        Write("Assets/Hero.template.json", """
            { "root": { "name": "Hero",
                "components": [ { "type": "Animator", "fields": { "controller": "Assets/Anim/Hero", "speed": 2, "unscaledTime": true } } ],
                "children": [ { "name": "Arm" } ] } }
            """);
        using var test = Host();

        var hero = test.Engine.Instantiate(test.Engine.Assets.Load<Template>("Assets/Hero")!);
        var animator = hero.GetComponent<Animator>()!;
        // 30 frames of 1/60 s are 0.5 s, which speed 2 turns into 1 s of the clip: half of its 2
        // s, so the arm stands at x = 2 of 4.
        test.StepFrames(30, 1f / 60);

        Assert.Equal(["wave", "pop"], animator.Clips.Select(c => c.Name));
        Assert.Equal((2f, true, "wave"), (animator.Speed, animator.UnscaledTime, animator.CurrentState));
        Assert.Equal(2f, hero.Node.Find("Arm")!.LocalPosition.X, 3);
        // The same instance comes back, so animators naming one controller share it, and changing
        // it would reach them all.
        Assert.Same(animator.Controller, test.Engine.Assets.Load<AnimatorController>("Assets/Anim/Hero"));
    }

    /// <summary>
    /// Each case breaks one rule, and the expected text names the file and the place in it, so
    /// rewording a reader message means changing it here too.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1 } ], "states": [ { "name": "s", "clip": "b" } ] }""", "Bad.controller.json: states[0].clip: no clip of the controller is named 'b'")]
    [InlineData("""{ "clips": [ "Assets/Anim/none" ] }""", "Bad.controller.json: clips[0]: the clip 'Assets/Anim/none' is missing or unreadable")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1 } ], "states": [ { "name": "s", "clip": "a", "next": "t" } ] }""", "Bad.controller.json: the state 's' is followed by 't', which is not a state")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1 } ], "default": "s" }""", "Bad.controller.json: the default state 's' is not a state")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "wrap": 3 } ] }""", "Bad.controller.json: clips[0].wrap: expected a string")]
    public void A_bad_controller_is_refused_and_a_template_naming_it_says_so(string controller, string expected)
    {
        Write("Assets/Anim/Bad.controller.json", controller);
        Write("Assets/Bad.template.json", """{ "root": { "name": "Bad", "components": [ { "type": "Animator", "fields": { "controller": "Assets/Anim/Bad" } } ] } }""");
        using var test = Host();

        // The failure travels upwards: the controller does not load, so the template naming it is
        // null, and the log holds both the cause and the template's own complaint.
        Assert.Null(test.Engine.Assets.Load<Template>("Assets/Bad"));
        Assert.Contains(test.Log.Errors, e => e.Text.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(test.Log.Errors, e => e.Text.Contains("animator controller 'Assets/Anim/Bad' is missing or unreadable", StringComparison.Ordinal));
    }

    private EngineTestHost Host() => new(new EngineTestHostOptions { Assets = new ContentFolderAssets(_content) });

    private void Write(string path, string text)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
