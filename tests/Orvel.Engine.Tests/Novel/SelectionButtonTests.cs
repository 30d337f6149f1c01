/*
 * Checks how the choice buttons look, where they stand and what a click on them does. Both tests
 * load the same two-choice sheet, name a button template on the engine before the jump, and then
 * read the buttons that the selection manager built. The template has to be set first because the
 * jump itself runs the Selection rows and shows the choices.
 */
using System.Numerics;
using Orvel.Engine.Novel;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Novel;

/// <summary>Choice buttons made from the content's own template, and the plain ones when the template cannot make a button.</summary>
public sealed class SelectionButtonTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    /// <summary>
    /// Each choice leads to a label that ends at once, so a click can be checked by its log line
    /// alone.
    /// </summary>
    private static readonly string SHEET = NovelFixture.Sheet(
        "*Ask",
        string.Join('\t', "Selection", "*Left", "", "", "", "", "", "Go left"),
        string.Join('\t', "Selection", "*Right", "", "", "", "", "", "Go right"),
        "*Left",
        "End",
        "*Right",
        "End");

    [Fact]
    public void A_button_template_gives_each_choice_its_look_its_text_and_a_place_stacked_by_its_height()
    {
        // The engine is given "ui/choice" without the ".template.json" ending. The label sits two
        // levels below the root, so the text must be found by a search through all descendants.
        _story.Write("ui/choice.template.json", """
            {"root": {"name": "Choice", "components": [
               {"type": "RectNode", "fields": {"sizeDelta": [400, 100]}},
               {"type": "Image", "fields": {"color": "#336699"}},
               {"type": "Button"}],
             "children": [{"name": "Plate", "children": [{"name": "Caption", "components": [{"type": "RectNode"}, {"type": "TextLabel"}]}]}]}}
            """);
        var engine = _story.EngineWith(("S.tsv", SHEET));
        engine.SelectionButton = "ui/choice";

        engine.JumpScenario("*Ask");
        _story.Host.Step(TestHosts.FRAME);

        var buttons = engine.SelectionManager.Buttons;
        Assert.Equal(2, buttons.Count);
        Assert.Equal(["Go left", "Go right"], buttons.Select(b => b.SceneObject.GetComponentInChildren<TextLabel>()!.Text));
        // The blue part of #336699 is 0x99, or 153 / 255 = 0.6.
        Assert.InRange(buttons[0].GetComponent<Image>()!.Color.B, 0.59f, 0.61f);
        // Centres at 59 and -59 are 118 apart: the template's height of 100 and a gap of 18, with
        // the pair centred on zero.
        Assert.Equal(new Vector2(0, 59), buttons[0].GetComponent<RectNode>()!.AnchoredPosition);
        Assert.Equal(new Vector2(0, -59), buttons[1].GetComponent<RectNode>()!.AnchoredPosition);

        buttons[1].Clicked.Raise();
        _story.Host.Step(TestHosts.FRAME);
        Assert.Contains("[adv] selected 1 'Go right' -> Right", _story.Host.Log.Lines);
    }

    /// <summary>
    /// The first path has no file; the second names a template that loads but holds no Button. Both
    /// must end in the same plain buttons.
    /// </summary>
    [Theory]
    [InlineData("ui/missing")]
    [InlineData("ui/plain")]
    public void A_template_that_is_missing_or_has_no_button_is_reported_once_and_the_plain_buttons_are_shown(string path)
    {
        _story.Write("ui/plain.template.json", """{"root": {"name": "Plain", "components": [{"type": "RectNode"}]}}""");
        var engine = _story.EngineWith(("S.tsv", SHEET));
        engine.SelectionButton = path;

        engine.JumpScenario("*Ask");
        // The jump has already shown the choices. Showing them again makes the buttons a second
        // time, which would log a second error if the failure were not remembered.
        engine.SelectionManager.Show();

        Assert.Equal(["Go left", "Go right"], engine.SelectionManager.Buttons.Select(b => b.SceneObject.GetComponentInChildren<TextLabel>()!.Text));
        Assert.Equal(AdvSelectionManager.BUTTON_WIDTH, engine.SelectionManager.Buttons[0].GetComponent<RectNode>()!.SizeDelta.X);
        Assert.Single(_story.Host.Log.Errors, e => e.Text.Contains(path, StringComparison.Ordinal));
    }
}
