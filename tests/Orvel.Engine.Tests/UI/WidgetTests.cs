/*
 * Checks the ready-made widgets: toggles, drop-down, input field, grid and list view. The tests
 * assemble a widget from elements and components, wire its parts together, and step so that layout
 * and start-up work take place. After that they set properties or send clicks, keys and text
 * through further steps, and compare the widget's state with what its Changed listeners heard.
 * Clicks aim at screen pixels, with (400, 300) as the middle and y pointing up.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.UI;

public sealed class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var group = test.Engine.CreateObject("Group", canvas.Node).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each listener captures its own name; capturing i would
            // make them share its final value.
            var name = $"T{i}";
            var toggle = test.Element(name, group.Node, new Vector2(50, 50), new Vector2(i * 60, 0)).AddComponent<Toggle>();
            toggle.Group = group;
            toggle.Changed.Add(on => changes.Add($"{name}={on}"));
            toggles.Add(toggle);
        }

        test.Step();
        // The test has switched nothing on: a group that does not allow switching off has its
        // first toggle on after the first step.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Sorted, so the order of the two notices does not matter. The first toggle coming on by
        // itself is not among them, so that went without a notice.
        Assert.Equal(["T0=False", "T2=True"], changes.Order());

        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn, "the only toggle on stays on");

        // With this set, the group accepts having no toggle on, and the assignment it has just
        // refused goes through.
        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.DoesNotContain(toggles, t => t.IsOn);

        changes.Clear();
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_only_while_on()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var box = test.Element("Box", canvas.Node, new Vector2(50, 50), Vector2.Zero);
        // Gives the click something to hit, since the toggle itself draws nothing.
        box.AddComponent<Image>();
        var check = test.Element("Check", box.Node, new Vector2(30, 30), Vector2.Zero).AddComponent<Image>();
        var toggle = box.AddComponent<Toggle>();
        toggle.Checkmark = check;
        test.Step();
        // The toggle drives the image's Enabled flag: the test never disables the check, yet it is
        // off along with the toggle.
        Assert.False(check.Enabled);

        test.Step(input: d =>
        {
            d.SetMousePosition(new Vector2(400, 300));
            d.PressButton(MouseButton.Left);
        });
        test.Step(input: d => d.ReleaseButton(MouseButton.Left));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void A_drop_down_shows_the_chosen_option_and_notifies_only_when_asked()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var element = test.Element("Dropdown", canvas.Node, new Vector2(200, 30), Vector2.Zero);
        element.AddComponent<Image>();
        var caption = test.Element("Caption", element.Node, new Vector2(200, 30), Vector2.Zero).AddComponent<TextLabel>();
        var dropdown = element.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var heard = new List<int>();
        dropdown.Changed.Add(heard.Add);

        dropdown.SetValueWithoutNotify(2);
        // The caption follows both setters, while the list of heard values gets an entry from
        // Value alone.
        Assert.Equal("High", caption.Text);
        dropdown.Value = 1;
        Assert.Equal([1], heard);
        Assert.Equal("Medium", caption.Text);

        // Clicking opens the list below; clicking an item picks it and closes the list.
        test.Step();
        Click(test, new Vector2(400, 300));
        Assert.True(dropdown.IsExpanded);
        // The control is 30 high around y 300, so 15 down is its lower edge and 15 more is the
        // middle of the first item, Low.
        Click(test, new Vector2(400, 300 - 15 - 15));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(["Low"], [caption.Text]);
        // Picking an item by click notifies just as setting Value does, here with index 0.
        Assert.Equal([1, 0], heard);
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_tells_listeners_unless_set_quietly()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var element = test.Element("Input", canvas.Node, new Vector2(200, 30), Vector2.Zero);
        element.AddComponent<Image>();
        var label = test.Element("Text", element.Node, new Vector2(200, 30), Vector2.Zero).AddComponent<TextLabel>();
        var input = element.AddComponent<InputField>();
        input.TextComponent = label;
        input.CharacterLimit = 5;
        var heard = new List<string>();
        input.Changed.Add(heard.Add);

        input.SetTextWithoutNotify("ab");
        Assert.Empty(heard);
        test.Step();
        Click(test, new Vector2(400, 300));
        Assert.True(input.IsFocused);
        // Two characters are there already, so only three of the five typed fit the limit; f and g
        // are dropped.
        test.Step(input: d => d.TypeText("cdefg"));
        Assert.Equal("abcde", input.Text);
        test.Step(input: d => d.PressKey(Key.Backspace));
        Assert.Equal("abcd", input.Text);
        // Backspace was not released, yet no further character goes missing before Enter ends the
        // editing.
        test.Step(input: d => d.PressKey(Key.Enter));
        Assert.False(input.IsFocused);
        // The typed batch gives one notice with the final text, not one per character, and the
        // quiet setter gives none.
        Assert.Equal(["abcde", "abcd"], heard);
        Assert.Equal("abcd", label.Text);
    }

    [Fact]
    public void A_grid_with_a_fixed_column_count_places_cells_row_by_row()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var gridObject = test.Element("Grid", canvas.Node, new Vector2(400, 400), Vector2.Zero);
        var grid = gridObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        // Seven cells in three columns make rows of 3, 3 and 1.
        grid.SetColumnCount(3);
        grid.ResizeToContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => test.Element($"Cell{i}", gridObject.Node, Vector2.One, Vector2.Zero).GetComponent<RectNode>()!).ToList();
        test.Step();

        Span<Vector3> corners = stackalloc Vector3[4];
        var topLeft = new List<Vector2>();
        foreach (var cell in cells)
        {
            // Corner 1 is the top left. The span is overwritten for the next cell, so the point is
            // copied into the list.
            cell.GetWorldCorners(corners);
            topLeft.Add(new Vector2(corners[1].X, corners[1].Y));
        }

        // Measuring from the first cell leaves the grid's own place out of it. A cell plus its
        // spacing is 50 + 10 = 60 across and 40 + 5 = 45 down.
        var origin = topLeft[0];
        Assert.Equal(new Vector2(60, 0), topLeft[1] - origin);
        Assert.Equal(new Vector2(0, -45), topLeft[3] - origin);
        Assert.Equal(new Vector2(0, -90), topLeft[6] - origin);
        // Three rows of 40 and two gaps of 5 make 130, which replaces the height of 400 the grid
        // was created with.
        Assert.Equal(130f, gridObject.GetComponent<RectNode>()!.Size.Y, 3);
    }

    [Fact]
    public void A_list_view_makes_rows_from_its_template_and_scrolls_to_one()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var viewport = test.Element("List", canvas.Node, new Vector2(200, 100), Vector2.Zero);
        viewport.AddComponent<RectMask>();
        var content = test.Engine.CreateObject("Content", viewport.Node).AddComponent<RectNode>();
        content.Pivot = new Vector2(0.5f, 1);
        // Starts with no height of its own; building the rows is what makes it grow.
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var template = test.Element("Row", content.Node, new Vector2(0, 25), Vector2.Zero);
        template.AddComponent<Image>();
        // The template stays hidden, but the rows made from it come out active, as checked below.
        template.SetActive(false);
        var area = viewport.AddComponent<ScrollArea>();
        area.Content = content;
        var list = viewport.AddComponent<ListView>();
        list.Template = template;
        list.Content = content;

        var made = new List<int>();
        list.Build(10, (row, i) => made.Add(i));
        test.Step();
        Assert.Equal(Enumerable.Range(0, 10), made);
        Assert.All(list.Rows, r => Assert.True(r.ActiveSelf));
        // Ten rows of 25 each.
        Assert.Equal(250f, content.Size.Y, 3);

        list.ScrollTo(4);
        test.Step();
        var hits = new List<UIRaycastHit>();
        // The four rows above take up 100, so row 4 now touches the viewport's top edge at y 350
        // and covers 325 to 350; the point at 345 is just inside it.
        test.Engine.UI().RaycastAll(new Vector2(400, 300 + 50 - 5), hits);
        Assert.Equal("Row 4", hits[0].SceneObject.Name);

        // Row 9 starts at 225, but scrolling ends at 250 - 100 = 150, so the list stops at the
        // bottom instead of bringing the row to the top.
        list.ScrollTo(9);
        test.Step();
        Assert.Equal(0f, area.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Press and release go into separate steps, so the widget sees the button down in one frame
    /// and up in the next.
    /// </summary>
    private static void Click(EngineTestHost test, Vector2 at)
    {
        test.Step(input: d =>
        {
            d.SetMousePosition(at);
            d.PressButton(MouseButton.Left);
        });
        test.Step(input: d => d.ReleaseButton(MouseButton.Left));
    }
}
