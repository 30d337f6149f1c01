/*
 * Plays one chapter from its label to its end and checks the scene at each point where the
 * scenario stops. The sheet text is loaded into an engine by the fixture, a recording window takes
 * the place of the player's message window, and the test moves on by tapping, stepping frames or
 * raising a button's click. The assertions follow the order of the sheet's rows, so a row added or
 * moved shifts both the row numbers and the stops that later checks rely on.
 */
using System.Numerics;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Particles;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Novel;

public sealed class ScenarioPlayTests : IDisposable
{
    private const float FRAME = TestHosts.FRAME;

    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    private static string Row(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void A_chapter_plays_from_its_label_to_its_end_and_each_command_leaves_its_mark()
    {
        // Cells go by position: the command first, then six arguments, the text, the speaker and
        // the page control. The text row therefore starts with seven empty cells.
        var sheet = NovelFixture.Sheet(
            "// the opening",
            "*Start",
            Row("Bg", "Room"),
            Row("Character", "Aya", "", "", "-50", "10", "0.2", "", "", "", "FadeMoveRight"),
            Row("", "", "", "", "", "", "", @"Hello\nthere", "Aya"),
            Row("Sprite", "Letter", "", "", "30", "40", "0"),
            Row("Particle", "Petals"),
            Row("Move", "Aya", "", "", "400", "0", "0.5"),
            Row("Wait", "0.5"),
            Row("", "", "", "", "", "", "", "Which way?", "Narrator", "NoWait"),
            Row("Selection", "*Left", "", "", "", "", "", "Go left"),
            Row("Selection", "Right", "", "", "", "", "", "Go right"),
            "*Left",
            Row("Bg", "Hall", "", "", "", "", "0.5"),
            Row("End"),
            "*Right",
            Row("", "", "", "", "", "", "", "never shown"));
        var engine = _story.EngineWith(("Chapter.tsv", sheet));
        var window = engine.SceneObject.AddComponent<RecordingMessageWindow>();
        // Load errors are compared as text before anything plays, so a bad row fails here with its
        // own message and not later as a missing object.
        Assert.Equal([], engine.DataManager.Errors.All.Select(e => e.ToString()));
        var graphics = engine.GraphicManager;

        engine.JumpScenario("*Start");

        var background = Assert.IsType<AdvImageRenderer>(graphics.BgManager.FindObject(AdvGraphicManager.BG_OBJECT_NAME)!.Renderer);
        Assert.Equal(64, background.RawImage.Texture!.Width);
        var aya = graphics.CharacterManager.FindObject("Aya")!;
        Assert.Equal("Chara", aya.Layer.LayerName);
        Assert.Equal(new Vector3(-50, 10, 0), aya.Node.LocalPosition);
        Assert.Equal(AdvTransformType.FadeMoveRight, aya.TransformType);
        // The jump has already run the Bg and Character rows and shown the text without a host
        // step; it stops here because the window waits for a tap.
        var hello = Assert.Single(window.Shown);
        Assert.Equal(("Aya Kisaragi", "Hello\nthere", true), (hello.SpeakerName, hello.Text, hello.IsNewPage));

        // Three frames are 0.1 s of the 0.2 s fade, so alpha is about 0.5; four more make about
        // 0.23 s, past its end.
        _story.Host.StepFrames(3, FRAME);
        Assert.InRange(aya.EffectColor.FadeAlpha, 0.45f, 0.55f);
        _story.Host.StepFrames(4, FRAME);
        Assert.Equal(1, aya.EffectColor.FadeAlpha);
        // The header is row 1 and the comment line is counted too, which puts the label at 3, Bg
        // at 4, Character at 5 and this text at 6.
        Assert.Equal(("Chapter.tsv", 6), (hello.Row.Sheet.Name, hello.Row.RowNumber));

        window.Tap();
        _story.Host.Step(FRAME);
        var letter = graphics.FindObject("Letter")!;
        Assert.Equal(new Vector3(30, 40, 0), letter.Node.LocalPosition);
        Assert.Equal(new Vector2(0.5f, 0), Assert.IsType<AdvImageRenderer>(letter.Renderer).RectNode.Pivot);
        var petals = graphics.SpriteManager.FindObject("Petals")!;
        var particles = Assert.IsType<AdvParticleRenderer>(petals.Renderer);
        var petalQuads = particles.InstantiatedObject!.GetComponent<AdvUIParticleGraphic>()!;
        Assert.False(particles.InstantiatedObject.GetComponent<ParticleSystemRenderer>()!.Enabled);
        // One step after the tap runs Sprite and Particle and stops at Move, which holds the
        // scenario until it is done.
        Assert.IsType<AdvCommandMoveDefault>(engine.ScenarioPlayer.WaitingCommand);

        _story.Host.WaitUntil(() => engine.ScenarioPlayer.WaitingCommand is AdvCommandWait, "the move to end", 2, FRAME);
        // Aya's y goes from 10 to 0 for an argument of 0, so the row gives a target and not an
        // offset.
        Assert.Equal(new Vector3(300, 0, 0), aya.Node.LocalPosition);
        // Four vertices make one petal. Half a second at 10 a second is about five petals, and
        // asking for four leaves room for frame rounding.
        Assert.True(petalQuads.Mesh.VertexCount >= 4 * 4, $"{petalQuads.Mesh.VertexCount} vertices after half a second of 10 petals a second");
        Assert.NotNull(petalQuads.MainTexture);
        _story.Host.WaitUntil(() => engine.SelectionManager.IsShowing, "the choices to show", 2, FRAME);
        Assert.Equal("Which way?", window.Shown[^1].Text);
        Assert.Equal(["Go left", "Go right"], engine.SelectionManager.Selections.Select(s => s.Text));
        Assert.Equal(2, engine.SelectionManager.Buttons.Count);
        Assert.False(engine.IsEndOrPauseScenario);

        // The click is followed by a step that runs Left through to its End. The 0.5 s background
        // change does not hold the scenario back.
        engine.SelectionManager.Buttons[0].Clicked.Raise();
        _story.Host.Step(FRAME);
        Assert.True(engine.IsEndOrPauseScenario);
        Assert.Null(engine.ScenarioPlayer.CurrentLabel);
        Assert.Contains("[adv] scenario Left ended", _story.Host.Log.Lines);
        Assert.Contains("[adv] selected 0 'Go left' -> Left", _story.Host.Log.Lines);
        // The replaced picture lives on in the layer under another name until its fade is over, so
        // it outlasts the scenario that started it.
        var copy = graphics.FindLayer("Bg")!.Node.Children.Select(c => c.Owner.GetComponent<AdvGraphicObject>()!).Single(o => o.Name == "BG (old)");
        Assert.Equal(1, copy.EffectColor.FadeAlpha);
        _story.Host.WaitUntil(() => copy.IsRemoved, "the old background to go", 2, FRAME);
        Assert.Equal(32, Assert.IsType<AdvImageRenderer>(graphics.BgManager.FindObject("BG")!.Renderer).RawImage.Texture!.Height);
        Assert.DoesNotContain(window.Shown, t => t.Text == "never shown");
    }
}
