/*
 * Exercises the startup message box through its static calls and the buttons of its dialog, in a
 * host that loads the real dialog template and texts. A test shows a box, reads or presses parts
 * of the dialog by their path in the template, and then checks the recorded choices, the box's
 * state or the layout. Closed boxes are kept for reuse, so several tests close one and show
 * another to see what carries over. The host has to be created before the first Show, since the
 * template and texts are written into it.
 */
using System.Collections;
using Orvel.Client.Startup;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Startup;

public sealed class MessageBoxTests
{
    [Fact]
    public void A_second_box_gets_its_own_dialog_and_a_closed_box_is_reused_by_the_next_show()
    {
        using var host = StartupHost.Create();
        var choices = new List<string>();

        var first = MessageBox.Show("T", "one", ok => choices.Add($"first {ok}"));
        // The host's error lines become the failure message, so a template that fails to load
        // shows its reason here.
        Assert.True(first.Dialog is not null, string.Join("\n", host.Lines(Orvel.Engine.Core.LogLevel.Error)));
        var second = MessageBox.Show("", "two", ok => choices.Add($"second {ok}"), "Yes", "No");
        Assert.NotSame(first.Dialog, second.Dialog);
        // With the last two arguments left out the buttons read "Ok" and "Cancel".
        Assert.Equal(["T", "one", "Ok", "Cancel"], Texts(first));
        Assert.Equal(["", "two", "Yes", "No"], Texts(second));

        ClickButton(first, "Buttons/No");
        Assert.Equal(["first False"], choices);
        Assert.False(first.Visible);
        // Closing hides the dialog without destroying it, which is what lets the next Show reuse
        // it.
        Assert.False(first.Dialog!.ActiveSelf);
        Assert.Equal([second], MessageBox.Shown);

        var third = MessageBox.Show("", "three", ok => choices.Add($"third {ok}"));
        // The same object comes back, so a reference kept to a closed box will show the state of
        // whichever box reuses it.
        Assert.Same(first, third);
        Assert.True(third.Dialog!.ActiveSelf);
        ClickButton(third, "Buttons/Ok");
        Assert.Equal(["first False", "third True"], choices);
        Assert.True(third.ok);
    }

    [Fact]
    public void A_box_without_a_title_has_no_empty_band_above_its_content_and_a_titled_one_keeps_the_template_size()
    {
        using var host = StartupHost.Create();

        var untitled = MessageBox.Show("", "text");
        var (panelTop, contentTop, titleShown) = Measures(untitled);
        Assert.Equal(contentTop, panelTop, 0.01f);
        Assert.False(titleShown);

        ClickButton(untitled, "Buttons/Ok");
        var titled = MessageBox.Show("Title", "text");
        // Reuse matters here: the layout was shrunk for the untitled box and has to be restored
        // for the titled one.
        Assert.Same(untitled, titled);
        (panelTop, contentTop, titleShown) = Measures(titled);
        Assert.True(panelTop > contentTop + 40, $"the title band is {panelTop - contentTop} high");
        Assert.True(titleShown);
    }

    [Fact]
    public void A_box_closed_by_close_all_keeps_its_callback_and_calls_it_with_the_new_one()
    {
        using var host = StartupHost.Create();
        var choices = new List<string>();
        MessageBox.Show("", "old", ok => choices.Add("old"));
        MessageBox.CloseAll();
        // CloseAll reports no choice, so the old callback is still pending when the box is reused.
        Assert.Empty(choices);

        var box = MessageBox.Show("", "new", ok => choices.Add("new"));
        ClickButton(box, "Buttons/Ok");
        // The second press adds nothing, because the callbacks were dropped once the first press
        // had called them.
        ClickButton(box, "Buttons/Ok");

        Assert.Equal(["old", "new"], choices);
    }

    [Fact]
    public void A_task_waiting_on_a_box_resumes_on_the_frame_after_the_press_and_reads_the_choice()
    {
        using var host = StartupHost.Create();
        var seen = new List<string>();
        var box = MessageBox.Show("", "wait");
        host.Engine.Tasks.Start(Wait(box, seen));
        host.Frames(3);
        Assert.Empty(seen);

        ClickButton(box, "Buttons/No");
        host.Frames(1);

        Assert.Equal(["ok=False"], seen);
    }

    [Fact]
    public void Missing_texts_show_empty_and_destroyed_boxes_are_gone()
    {
        using var host = StartupHost.Create();
        // An explicit null label gives an empty button, unlike an omitted one, which falls back to
        // "Ok".
        var box = MessageBox.Show(null, LoginI18N.GetText("NoSuchKey"), null, null, LoginI18N.GetText("Quit"));

        Assert.Equal(["", "", "", "Quit 退出"], Texts(box));
        var dialog = box.Dialog!;
        MessageBox.Dispose();
        Assert.True(dialog.IsDestroyed);
        Assert.Empty(MessageBox.Shown);
    }

    private static (float PanelTop, float ContentTop, bool TitleShown) Measures(MessageBox box)
    {
        // The top edge is the anchored Y plus half the height, so Y 10 with height 100 gives 60.
        // This holds for centred pivots, and the two tops compare only if both nodes are anchored
        // alike.
        var panel = box.Dialog!.Node.Find("Panel")!.Owner.GetComponent<RectNode>()!;
        var content = box.Dialog.Node.Find("Content")!.Owner.GetComponent<RectNode>()!;
        var title = box.Dialog.Node.Find("Title")!.Owner;
        return (panel.AnchoredPosition.Y + (panel.SizeDelta.Y / 2), content.AnchoredPosition.Y + (content.SizeDelta.Y / 2), title.ActiveSelf);
    }

    private static IEnumerator Wait(MessageBox box, List<string> seen)
    {
        // Yielding the box itself makes the task runner hold the sequence until the box is closed.
        yield return box;
        seen.Add($"ok={box.ok}");
    }

    private static string[] Texts(MessageBox box) =>
        new[] { "Title", "Content/Text", "Buttons/Ok/Text", "Buttons/No/Text" }.Select(p => box.Dialog!.Node.Find(p)!.Owner.GetComponent<TextLabel>()!.Text).ToArray();

    /// <summary>
    /// Raises the click event directly, without pointer input, so it also works on a box that is
    /// already hidden.
    /// </summary>
    private static void ClickButton(MessageBox box, string path) =>
        box.Dialog!.Node.Find(path)!.Owner.GetComponent<Button>()!.Clicked.Raise();
}
