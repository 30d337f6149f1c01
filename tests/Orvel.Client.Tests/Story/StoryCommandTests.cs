/*
 * Checks the story commands from the sheet row to the drawn object. The tests build a `StoryRig`
 * without Lua, and its `With` writes the rows under a `*Start` label and loads the book. That
 * alone parses the commands and collects sheet errors, so both can be read before anything runs.
 * `JumpScenario` then executes the rows, and stepping host frames lets fades and moves advance.
 * Expected positions, sizes and error texts rest on the small setting tables that the rig writes.
 */
using System.Numerics;
using Orvel.Client.Story;
using Orvel.Engine.Novel.Graphics;
using static Orvel.Client.Tests.Story.StoryRig;

namespace Orvel.Client.Tests.Story;

public sealed class StoryCommandTests
{
    /// <summary>
    /// Two stages are checked: the defaults parsed into the commands, then the objects those
    /// commands make once the label is jumped to.
    /// </summary>
    [Fact]
    public void The_game_commands_replace_the_engines_and_their_defaults_draw_on_the_default_layers()
    {
        using var rig = WithoutLua().With(
            "*Start",
            Row("Sprite", "Letter"),
            Row("Particle", "Petals"),
            Row("Bg", "Room"),
            Row("Move", "Aya", "", "CharaCenter"));
        var commands = rig.Engine.DataManager.FindScenarioData("Start")!.Commands;
        // `GetType` compares exact types, so a command of a base or derived class in one of these
        // places would fail.
        Assert.Equal([typeof(AdvCommandSprite), typeof(AdvCommandParticle), typeof(AdvCommandBgGame), typeof(AdvCommandMove)], commands.Select(c => c.GetType()));
        Assert.Empty(rig.SheetErrors);

        var sprite = (AdvCommandSprite)commands[0];
        Assert.Equal(("Letter", "Sprite", 0.2f), (sprite.spriteName, sprite.layerName, sprite.fadeTime));
        var particle = (AdvCommandParticle)commands[1];
        // The particle command keeps an empty layer name after parsing; the Sprite layer is only
        // found when it is drawn, as the check after the jump shows.
        Assert.Equal(("", 0f), (particle.layerName, particle.graphicOperationArg!.FadeTime));
        Assert.Equal(0.2f, ((AdvCommandBgGame)commands[2]).fadeTime);

        rig.Engine.JumpScenario("Start");

        var graphics = rig.Engine.GraphicManager;
        var letter = graphics.FindObject("Letter")!;
        // No frame has passed since the jump, so the sprite's 0.2 s fade still stands at 0, while
        // the particle with fade time 0 is opaque at once.
        Assert.Equal(("Sprite", 0f), (letter.Layer.LayerName, letter.EffectColor.FadeAlpha));
        Assert.Equal("Sprite", graphics.FindObject("Petals")!.Layer.LayerName);
        Assert.Equal(1, graphics.FindObject("Petals")!.EffectColor.FadeAlpha);
        var background = graphics.BgManager.FindObject("BG")!;
        var picture = background.Renderer!.SceneObject.GetComponent<Engine.UI.RectNode>()!;
        // The picture file is 16×8, so it keeps a 2:1 shape and covers the area: a height of 960
        // needs a width of 1920, which overhangs the 1280 at the sides.
        Assert.Equal(new Vector2(1280, 960), background.RectSize);
        Assert.Equal(new Vector2(1920, 960), picture.Size);
        rig.Host.Frames(7);
        Assert.Equal(1, letter.EffectColor.FadeAlpha);

        // A wider screen keeps the width of 1280 and lowers the height to 1280 × 600 / 1600 = 480.
        // Now the width decides: the 2:1 picture becomes 1280×640 and overhangs in height.
        rig.Host.Engine.Device.SetScreenSize(1600, 600);
        rig.Host.Frames(2);
        Assert.Equal(new Vector2(1280, 480), background.RectSize);
        Assert.Equal(new Vector2(1280, 640), picture.Size);
    }

    /// <summary>
    /// The second value lists the expected errors in order, split at `|`. They name row 3 because
    /// the header is row 1 and `*Start` is row 2. A layer that exists can still be refused:
    /// CharaCenter for a background and Sprite for a move are both in the layer table, but with
    /// another Type than the command accepts.
    /// </summary>
    [Theory]
    [InlineData("Sprite\tLetter\t\tAttic", "Chapter.tsv(3,Arg3): Attic is not contained in layer setting")]
    [InlineData("Sprite\tPoster", "Chapter.tsv(3,Arg1): Poster is not contained in file setting")]
    [InlineData("Particle\tSmoke\t\tAttic", "Chapter.tsv(3,Arg1): Smoke is not contained in file setting|Chapter.tsv(3,Arg3): Attic is not contained in layer setting")]
    [InlineData("Bg\tRoom\t\tCharaCenter", "Chapter.tsv(3,Arg3): CharaCenter is not contained in layer setting")]
    [InlineData("Bg\tAttic", "Chapter.tsv(3,Arg1): Attic is not contained in file setting")]
    [InlineData("Move\tAya", "Chapter.tsv(3,Arg3): Arg3 不能为空")]
    [InlineData("Move\tAya\t\tAttic", "Chapter.tsv(3,Arg3): Attic 不在Layer配置表中")]
    [InlineData("Move\tAya\t\tSprite", "Chapter.tsv(3,Arg3): Sprite 不在Layer配置表中")]
    public void Sheet_errors_of_the_game_commands_have_their_texts_and_loading_goes_on(string row, string errors)
    {
        using var rig = WithoutLua().With("*Start", row, Row("End"));

        Assert.Equal(errors.Split('|'), rig.SheetErrors);
        // The faulty row still yields a command, so it and `End` make two; an error must not drop
        // the row or stop the sheet.
        Assert.Equal(2, rig.Engine.DataManager.FindScenarioData("Start")!.Commands.Count);
        Assert.All(errors.Split('|'), e => Assert.Contains(e, rig.Host.Lines(Engine.Core.LogLevel.Error)));
    }

    [Fact]
    public void A_background_named_onto_a_character_layer_is_reported_and_still_drawn_there()
    {
        // The last cell is a fade time of 0. CharaCenter is a real layer of another type, so the
        // name is reported, yet the lookup at run time still finds it and puts the background
        // there.
        using var rig = WithoutLua().With("*Start", Row("Bg", "Room", "", "CharaCenter", "", "", "0"));

        rig.Engine.JumpScenario("Start");

        Assert.Equal(["Chapter.tsv(3,Arg3): CharaCenter is not contained in layer setting"], rig.SheetErrors);
        Assert.NotNull(rig.Engine.GraphicManager.FindLayer("CharaCenter")!.Find("BG"));
    }

    [Fact]
    public void A_move_goes_to_the_layer_position_plus_the_story_offset_and_resets_the_characters_colour()
    {
        using var rig = WithoutLua().With(
            "*Start",
            Row("Character", "Aya", "", "CharaCenter", "0", "0", "0"),
            Row("Move", "Aya", "", "CharaCenter"),
            Row("Wait", "5"),
            Row("Move", "Aya", "", "Sprite", "", "", "2"),
            Row("Move", "Aya", "", "Attic"));
        var moves = rig.Engine.DataManager.FindScenarioData("Start")!.Commands.OfType<AdvCommandMove>().ToList();
        // Target is layer position plus Aya's offset of (20, -5): CharaCenter at x 100 gives 120,
        // Sprite at 0 gives 20. Speed is 1 unless Arg6 sets it. Attic has no position to start
        // from, so that command gets no tween data.
        Assert.Equal(["x=120 y=-5 speed=1", "x=20 y=-5 speed=2", null], moves.Select(m => m.TweenData?.ArgsText));
        Assert.Equal(("linear", ""), (moves[0].TweenData!.EaseType, moves[0].TweenData!.LoopType));

        rig.Engine.JumpScenario("Start");
        var aya = rig.Engine.GraphicManager.CharacterManager.FindObject("Aya")!;
        aya.ChangeColor(Engine.Core.Color.Red, 0);
        rig.Host.Frames(1);
        // The second jump replays the rows on the same object, which was just turned red, so white
        // afterwards shows that the replay reset the colour.
        rig.Engine.JumpScenario("Start");
        Assert.Equal(Engine.Core.Color.White, aya.EffectColor.ScriptColor);
        // The player reaches the `Wait` row only after the first move is over, and its 5 seconds
        // hold back the second move while the position is read.
        rig.Host.FramesUntil(() => rig.Engine.ScenarioPlayer.WaitingCommand is Engine.Novel.Commands.AdvCommandWait, "the first move to end");
        // The position is local to the layer: the tween's x of 120 less the layer's own 100 leaves
        // 20.
        Assert.Equal(new Vector3(20, -5, 0), aya.Node.LocalPosition);
    }

    [Fact]
    public void The_effect_setting_finds_its_rows_and_reports_a_label_it_lacks()
    {
        using var rig = WithoutLua().With("*Start", Row("Effect", "Flash"));
        var effects = Assert.IsType<AdvEffectSetting>(rig.Engine.DataManager.Settings.EffectSetting);

        // The table names the asset without its `.template.json` ending, and the setting hands
        // that name on unchanged.
        Assert.Equal("Assets/Fx/flash", effects.LabelToGraphic("Flash")!.FileName);
        Assert.Equal("Effect", effects.FindData("Flash")!.Graphic.FileType);
        Assert.Null(effects.LabelToGraphic("Smoke"));
        Assert.Contains("Not found Smoke in Particle sheet", rig.Host.Lines(Engine.Core.LogLevel.Error));
        // No result is checked here; the call only has to return without throwing.
        effects.DownloadAll();

        rig.Engine.JumpScenario("Start");
        Assert.IsType<Client.Story.Graphics.AdvGraphicObjectEffect>(rig.Engine.GraphicManager.FindObject("Flash")!.Renderer);
    }
}
