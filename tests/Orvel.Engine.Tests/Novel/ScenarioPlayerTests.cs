/*
 * Checks how the scenario player ends, waits, pauses and recovers, using short sheets that each
 * bring out one case. A jump runs commands at once until something waits, so many checks follow
 * the jump with no host step between. Where a text waits, the recording window's tap clears the
 * wait and the next step lets the player go on. Load errors are not checked here, so a mistyped
 * row shows up as a failed play check.
 */
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Tests.Novel;

public sealed class ScenarioPlayerTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    private static string Row(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void A_scenario_that_ends_at_once_has_ended_when_the_jump_returns_and_an_unknown_label_counts_as_an_end()
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Quick", Row("Bg", "Room", "", "", "", "", "0"), Row("End"), Row("Bg", "Hall"))));
        // An engine that has not played anything already counts as ended, so this holds before the
        // first jump.
        Assert.True(engine.IsEndOrPauseScenario);

        // No frame is stepped before the checks: the label's rows up to End run inside the call.
        engine.JumpScenario("*Quick");
        Assert.True(engine.IsEndOrPauseScenario);
        Assert.NotNull(engine.GraphicManager.BgManager.FindObject("BG"));

        // The label is given without its star, yet the error names it with one; both spellings are
        // accepted for a jump.
        engine.JumpScenario("Missing");
        Assert.True(engine.ScenarioPlayer.IsEndScenario);
        Assert.Contains("*Missing is not the label of a loaded scenario", _story.Host.Log.Errors.Select(e => e.Text));
    }

    [Fact]
    public void Texts_build_pages_with_breaks_and_line_continuations_and_a_jump_loop_without_waits_is_paused()
    {
        // Br waits for a tap and then breaks the line, NoWait runs straight on, and an empty page
        // control ends the page.
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*Talk",
            Row("", "", "", "", "", "", "", "One", "Aya", "Br"),
            Row("", "", "", "", "", "", "", "Two", "Aya", "NoWait"),
            Row("", "", "", "", "", "", "", "Three"),
            Row("", "", "", "", "", "", "", "Four", "Someone"),
            "*Loop",
            Row("Jump", "*Loop"))));
        var window = engine.SceneObject.AddComponent<RecordingMessageWindow>();

        // One waits on Br. The first tap and step show Two and, as that does not wait, Three as
        // well; the second tap and step open a new page with Four. That makes four texts from two
        // taps.
        engine.JumpScenario("Talk");
        window.Tap();
        _story.Host.Step();
        window.Tap();
        _story.Host.Step();

        Assert.Equal(
            [("One", true, AdvPageCtrl.InputBr), ("One\nTwo", false, AdvPageCtrl.NoWait), ("One\nTwoThree", false, AdvPageCtrl.PageBreak), ("Four", true, AdvPageCtrl.PageBreak)],
            window.Shown.Select(t => (t.PageText, t.IsNewPage, t.PageCtrl)));
        Assert.Equal("Someone", window.Shown[^1].SpeakerName);

        // The label jumps to itself without a wait, so only the limit on commands per frame lets
        // this call return. The player is then paused, and the next jump lifts the pause.
        engine.JumpScenario("Loop");
        Assert.True(engine.ScenarioPlayer.IsPausedScenario);
        Assert.Contains(_story.Host.Log.Errors, e => e.Text.Contains($"ran {AdvScenarioPlayer.MAX_COMMANDS_PER_FRAME} commands in one frame", StringComparison.Ordinal));
        engine.JumpScenario("Talk");
        Assert.False(engine.IsEndOrPauseScenario);
        Assert.Equal("One", window.Shown[^1].Text);
    }

    [Fact]
    public void A_text_waiting_on_a_window_that_is_destroyed_goes_on()
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Talk", Row("", "", "", "", "", "", "", "Hello"), Row("End"))));
        var window = engine.SceneObject.AddComponent<RecordingMessageWindow>();
        engine.JumpScenario("Talk");
        Assert.False(engine.IsEndOrPauseScenario);

        // Nobody taps, so the wait can end only because its window is gone; the step gives the
        // player the chance to notice and reach End.
        window.Destroy();
        _story.Host.Step();

        Assert.True(engine.IsEndOrPauseScenario);
    }

    [Fact]
    public void A_registered_command_replaces_the_engines_and_one_that_throws_is_logged_while_the_scenario_goes_on()
    {
        // The replacement is registered before the sheet is loaded, and its factory gets the row
        // that the command is made from.
        _story.Engine.Novel().Commands.Register("Bg", static (row, _) => new Throwing(row));
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet("*Start", Row("Bg", "Room"), Row("Sprite", "Letter", "", "", "", "", "0"))));

        engine.JumpScenario("Start");

        // Row 3 is the Bg row, after the header and the label. The missing background shows that
        // the engine's own command did not run, and the letter shows that the next row did.
        Assert.Contains(_story.Host.Log.Errors, e => e.Text.Contains("S.tsv(3): Throwing failed", StringComparison.Ordinal));
        Assert.Null(engine.GraphicManager.BgManager.FindObject("BG"));
        Assert.NotNull(engine.GraphicManager.FindObject("Letter"));
    }

    [Fact]
    public void Clear_ends_the_scenario_and_empties_pictures_choices_page_and_window()
    {
        var engine = _story.EngineWith(("S.tsv", NovelFixture.Sheet(
            "*Start", Row("Bg", "Room"), Row("Character", "Aya"), Row("Selection", "Start", "", "", "", "", "", "Again"))));
        var window = engine.SceneObject.AddComponent<RecordingMessageWindow>();
        engine.JumpScenario("Start");
        Assert.True(engine.SelectionManager.IsShowing);

        engine.Clear();

        Assert.True(engine.IsEndOrPauseScenario);
        // The layers themselves stay; what was drawn on them is removed.
        Assert.All(engine.GraphicManager.Layers, l => Assert.Equal(0, l.Node.ChildCount));
        Assert.False(engine.SelectionManager.IsShowing);
        Assert.Empty(engine.SelectionManager.Buttons);
        // Exactly one clear also shows that the jump before it did not clear the window.
        Assert.Equal(1, window.Clears);
    }

    /// <summary>
    /// Fails when it is run and not when it is made, so the error comes from play and not from
    /// loading.
    /// </summary>
    private sealed class Throwing(AdvSheetRow row) : AdvCommand(row)
    {
        public override void DoCommand(AdvEngine engine) => throw new InvalidOperationException("boom");
    }
}
