/*
 * Builds the default object tree of a message window and stores its parts in the window's
 * properties, which is all the window works through afterwards. The window calls Build from its
 * creation step when it has no message text; buttons are wired and the parts hidden right after,
 * so each part has to be assigned before Build returns. Build lays out the panel and then has
 * BuildBacklog add the second screen under the same root, while Icon, Slot, Button, Toggle and
 * SpeedBar make the repeated pieces. No click handling is attached here, and nothing is kept
 * between calls except the shared colours.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Text;
using Orvel.Engine.UI;
using static Orvel.Engine.Novel.AdvLayoutElements;

namespace Orvel.Engine.Novel.Message;

/// <summary>
/// The message window's own layout, for a window authored without one: an overlay canvas over the screen (its tap
/// area) above the story engine's layers, a panel along the bottom with a name plate, the text and both icons, a row of buttons (backlog, auto,
/// skip, comments, message speed), and a backlog screen with a scrolling list of pages.
/// </summary>
internal static class AdvMessageWindowLayout
{
    private static readonly Color Panel = new(0.05f, 0.06f, 0.12f, 0.82f);
    private static readonly Color Plate = new(0.18f, 0.22f, 0.42f, 0.95f);
    private static readonly Color ButtonColor = new(0.22f, 0.26f, 0.45f, 0.95f);
    private static readonly Color Accent = new(1f, 0.82f, 0.35f);

    /// <summary>
    /// Needs MessageText, the controls and the backlog parts set by its end: the window then looks
    /// up the revealer and inline images on the text's object and attaches handlers only to
    /// controls that are not null.
    /// </summary>
    public static void Build(AdvMessageWindow window)
    {
        var engine = window.Engine;
        var root = window.SceneObject;
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        // The window's SortingOrder is read here once, so it must be set before creation. With no
        // story engine above, the default 500 is used as it is; under an engine of order 100 the
        // canvas gets 600.
        canvas.SortingOrder = (window.EngineAbove()?.SortingOrder ?? 0) + window.SortingOrder;
        canvas.ReferenceResolution = new Vector2(1280, 800);
        canvas.MatchWidthOrHeight = 0.5f;

        // A clear image over the whole screen catches the taps that no button above it takes.
        var tapArea = root.GetComponent<Image>() ?? root.AddComponent<Image>();
        tapArea.Color = Color.Clear;

        // Anchors spanning the parent make the size an addition to the parent's width: on a canvas
        // 1280 wide, -80 gives a panel 1200 wide, with 40 free on either side.
        var panel = Element(engine, "Window", root.Node, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-80, 230), new Vector2(0, 24));
        panel.AddComponent<Image>().Color = Panel;
        window.WindowRoot = panel;

        // The plate's bottom edge hangs on the panel's top edge, lowered by 6, so 40 of its 46
        // units stand above the panel.
        var plate = Element(engine, "NamePlate", panel.Node, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(260, 46), new Vector2(24, -6));
        plate.AddComponent<Image>().Color = Plate;
        window.NameRoot = plate;
        window.NameText = Label(engine, "NameText", plate.Node, 26, TextAlignment.MiddleCenter, Color.White);

        // In a 1200 by 230 panel this leaves 1104 by 142 for the text. Moving it down by 10 makes
        // the top margin 54 and the bottom one 34.
        var text = Element(engine, "MessageText", panel.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-96, -88), new Vector2(0, -10));
        var message = text.AddComponent<TextLabel>();
        message.FontSize = 28;
        message.LineSpacing = 1.25f;
        window.MessageText = message;
        AddRevealer(window, text);
        text.AddComponent<InlineImages>();

        window.WaitIcon = Icon(engine, "WaitIcon", panel.Node, new Vector2(18, 18), Accent);
        window.PageBreakIcon = Icon(engine, "PageBreakIcon", panel.Node, new Vector2(26, 12), Accent);

        // The row sits 8 above the panel but is its child, so it disappears with the panel
        // whenever the status is not the default. Its 624 units hold four slots at steps of 104
        // and the 196 wide speed bar, which ends at 612.
        var buttons = Element(engine, "Buttons", panel.Node, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(624, 40), new Vector2(-16, 8));
        window.BacklogButton = Button(engine, "Backlog", buttons.Node, 0, "Log");
        window.AutoToggle = Toggle(engine, "Auto", buttons.Node, 1, "Auto");
        window.SkipToggle = Toggle(engine, "Skip", buttons.Node, 2, "Skip");
        window.CommentButton = Button(engine, "Notes", buttons.Node, 3, "Notes");
        window.SpeedBar = SpeedBar(engine, buttons.Node);

        BuildBacklog(window, root);
    }

    /// <summary>The story's reveal effect, by the component name content uses for it, when the run has one.</summary>
    private static void AddRevealer(AdvMessageWindow window, SceneObject text)
    {
        // The type must be both a reveal effect and a component, and needs a public parameterless
        // constructor to be created this way. Without a revealer, IsPageShown is true as soon as a
        // page is set, so the icon comes on the window's next frame.
        if (window.Engine.Registry.TryGetType(window.RevealerName, out var type)
            && typeof(ITextRevealer).IsAssignableFrom(type) && typeof(Component).IsAssignableFrom(type))
        {
            text.AddComponent((Component)Activator.CreateInstance(type)!);
        }
        else
        {
            window.Engine.Log.Warning($"{window}: no reveal effect named '{window.RevealerName}'; pages are shown whole");
        }
    }

    /// <summary>
    /// Sets BacklogRoot, which the status switches on and off, and BacklogList, whose Template and
    /// Content must both be present or filling the backlog does nothing.
    /// </summary>
    private static void BuildBacklog(AdvMessageWindow window, SceneObject root)
    {
        var engine = window.Engine;
        var backlog = Element(engine, "Backlog", root.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        backlog.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.06f, 0.93f);
        window.BacklogRoot = backlog;

        var title = Element(engine, "Title", backlog.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-120, 60), new Vector2(0, -20));
        title.AddComponent<TextLabel>().Text = "Backlog";
        title.GetComponent<TextLabel>()!.FontSize = 34;
        window.BacklogCloseButton = Button(engine, "Close", backlog.Node, 0, "Close");
        // Button places its slot for a row of buttons; the pivot and layout set here replace that
        // place with the screen's upper right corner.
        var close = window.BacklogCloseButton.SceneObject.GetComponent<RectNode>()!;
        close.Pivot = new Vector2(1, 0.5f);
        close.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(120, 44), new Vector2(-40, -50));

        var viewport = Element(engine, "Viewport", backlog.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-160, -200), new Vector2(0, -20));
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0.03f);
        var content = Element(engine, "Content", viewport.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), Vector2.Zero);
        var scroll = viewport.AddComponent<ScrollArea>();
        scroll.Content = content.GetComponent<RectNode>();
        scroll.Viewport = viewport.GetComponent<RectNode>()!;

        // The window fills a row by label order, first the speaker and second the text, so Speaker
        // must be created before Text. In the 110 high row the speaker takes 6 to 40 from the top
        // and the text the 66 units after that.
        var template = Element(engine, "Page", content.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 110), Vector2.Zero);
        var name = Element(engine, "Speaker", template.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-40, 34), new Vector2(20, -6));
        var speaker = name.AddComponent<TextLabel>();
        speaker.FontSize = 24;
        speaker.Color = Accent;
        var body = Element(engine, "Text", template.Node, Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(-40, -44), new Vector2(20, -40));
        var bodyLabel = body.AddComponent<TextLabel>();
        bodyLabel.FontSize = 22;
        // Rows have a fixed height, so a page longer than the text area is cut instead of running
        // into the next row.
        bodyLabel.Truncate = true;

        // The window finds this button by its name and leaves its caption out when it collects the
        // row's labels; under another name, the caption would count as a label and no marker would
        // be shown.
        var marker = Button(engine, AdvMessageWindow.BACKLOG_COMMENT_MARKER, template.Node, 0, "Note");
        var markerRect = marker.SceneObject.GetComponent<RectNode>()!;
        markerRect.Pivot = new Vector2(1, 1);
        markerRect.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(80, 30), new Vector2(-12, -6));
        // Hidden in the template, since the window shows it only on rows whose page has a listed
        // comment.
        marker.SceneObject.SetActive(false);
        template.SetActive(false);

        var list = viewport.AddComponent<ListView>();
        list.Template = template;
        list.Content = content.GetComponent<RectNode>();
        list.ScrollArea = scroll;
        list.Spacing = 8;
        window.BacklogList = list;
    }

    /// <summary>
    /// Both icons share the panel's lower right corner. They do not collide, because the window
    /// shows at most one of them, according to the page's control.
    /// </summary>
    private static SceneObject Icon(GameEngine engine, string name, Node parent, Vector2 size, Color color)
    {
        var icon = Element(engine, name, parent, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), size, new Vector2(-28, 22));
        var image = icon.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return icon;
    }

    /// <summary>
    /// Slots are 96 wide at steps of 104, which leaves gaps of 8: index 3 starts at 312 and ends at
    /// 408.
    /// </summary>
    private static SceneObject Slot(GameEngine engine, string name, Node parent, int index) =>
        Element(engine, name, parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(96, 36), new Vector2(index * 104, 0));

    private static Button Button(GameEngine engine, string name, Node parent, int index, string caption)
    {
        var slot = Slot(engine, name, parent, index);
        var image = slot.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = slot.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(engine, "Caption", slot.Node, 20, TextAlignment.MiddleCenter, Color.White);
        // The caption is the slot's only label, so this search finds it.
        slot.GetComponentInChildren<TextLabel>()!.Text = caption;
        return button;
    }

    private static Toggle Toggle(GameEngine engine, string name, Node parent, int index, string caption)
    {
        var slot = Slot(engine, name, parent, index);
        var image = slot.AddComponent<Image>();
        image.Color = ButtonColor;
        // The mark is a strip along the slot's lower edge, 88 by 4 and raised by 3, so the caption
        // stays readable while the toggle is on.
        var mark = Element(engine, "On", slot.Node, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-8, 4), new Vector2(0, 3));
        var markImage = mark.AddComponent<Image>();
        markImage.Color = Accent;
        markImage.RaycastTarget = false;
        var toggle = slot.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        toggle.Checkmark = markImage;
        Label(engine, "Caption", slot.Node, 20, TextAlignment.MiddleCenter, Color.White);
        slot.GetComponentInChildren<TextLabel>()!.Text = caption;
        return toggle;
    }

    /// <summary>A bar whose handle sets the message speed, slow at the left.</summary>
    private static Scrollbar SpeedBar(GameEngine engine, Node parent)
    {
        // Starts at 416, where a fifth slot would, but is wider than a slot. The bar only yields a
        // value from 0 to 1; the window turns it into a speed between MIN_SPEED and MAX_SPEED, so
        // 0.5 gives 62.5 characters per second.
        var slot = Element(engine, "Speed", parent, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(196, 20), new Vector2(4 * 104, 0));
        var track = slot.AddComponent<Image>();
        track.Color = ButtonColor;
        var area = Element(engine, "Area", slot.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Element(engine, "Handle", area.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = Accent;
        var bar = slot.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.LeftToRight;
        bar.Handle = handle.GetComponent<RectNode>();
        bar.Size = 0.12f;
        bar.TargetGraphic = handleImage;
        return bar;
    }
}
