/*
 * Builds the comment screen's object tree in code and hands each piece to the AdvCommentListView
 * through its properties. The view calls Build from OnCreated when it has no list view, and only
 * afterwards hooks up the back button and hides the screen root, so both must be set by the time
 * Build returns. BuildList makes the scrolling list and its hidden row template; BuildDescription
 * makes the texts and picture that the view fills on selection. On a stretched axis a size is the
 * difference from the parent's, so negative sizes are insets.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Text;
using Orvel.Engine.UI;
using static Orvel.Engine.Novel.AdvLayoutElements;

namespace Orvel.Engine.Novel.Comment;

/// <summary>
/// The comment screen's own layout, for a screen authored without a list view: an overlay canvas over the message
/// window with a dark panel, the list of terms on the left (a scroll bar that shows when they do not fit), the
/// selected term, its description and its picture on the right, and a Back button.
/// </summary>
internal static class AdvCommentListViewLayout
{
    public const float ROW_HEIGHT = 56;

    private static readonly Color Panel = new(0.03f, 0.04f, 0.09f, 0.94f);
    private static readonly Color RowColor = new(0.14f, 0.17f, 0.32f, 0.95f);
    private static readonly Color Accent = new(1f, 0.82f, 0.35f);

    public static void Build(AdvCommentListView view)
    {
        var engine = view.Engine;
        var root = view.SceneObject;
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        // Without a story engine the base is 0. With the view's default of 600, an engine at order
        // 10 puts this canvas at 610.
        canvas.SortingOrder = (view.AdvEngine?.SortingOrder ?? 0) + view.SortingOrder;
        canvas.ReferenceResolution = new Vector2(1280, 800);
        canvas.MatchWidthOrHeight = 0.5f;

        var screen = Element(engine, "CommentScreen", root.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        screen.AddComponent<Image>().Color = Panel;
        // The screen root is this child, not the view's own object: closing the screen switches
        // off the child while the object that carries the view and the canvas stays active.
        view.ScreenRoot = screen;

        var title = Label(engine, "Title", screen.Node, 34, TextAlignment.MiddleLeft, Color.White);
        // The title is 120 narrower than the screen and centred, which leaves 60 on each side; it
        // spans 20 to 80 below the top edge.
        Place(title.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-120, 60), new Vector2(0, -20));
        title.Text = "Notes";

        // The pivot is at half height, so the button's centre lies 50 below the top, level with
        // the title's centre (20 + 60 / 2).
        var back = Element(engine, "Back", screen.Node, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(120, 44), new Vector2(-40, -50));
        var backImage = back.AddComponent<Image>();
        backImage.Color = RowColor;
        var button = back.AddComponent<Button>();
        button.TargetGraphic = backImage;
        Label(engine, "Caption", back.Node, 20, TextAlignment.MiddleCenter, Color.White).Text = "Back";
        // No click handler is added here; the view's OnCreated adds it to whatever button is set.
        view.BackButton = button;

        BuildList(view, screen);
        BuildDescription(view, screen);
    }

    private static void BuildList(AdvCommentListView view, SceneObject screen)
    {
        var engine = view.Engine;
        // A fixed 400 wide column from x = 60 to 460. Its height is the screen's less 140, shifted
        // down by 20, so it leaves 90 at the top for the title and 50 at the bottom.
        var viewport = Element(engine, "List", screen.Node, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(400, -140), new Vector2(60, -20));
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = new Color(1, 1, 1, 0.03f);
        // Anchored to the viewport's top edge with no height of its own yet. Being 20 narrower and
        // shifted left by 10, it covers 0 to 380 of the 400 and leaves the right strip to the 12
        // wide scroll bar.
        var content = Element(engine, "Content", viewport.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-20, 0), new Vector2(-10, 0));

        var bar = Element(engine, "Scrollbar", viewport.Node, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(12, 0), Vector2.Zero);
        bar.AddComponent<Image>().Color = RowColor;
        var area = Element(engine, "Area", bar.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = Element(engine, "Handle", area.Node, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = Accent;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        scrollbar.Handle = handle.GetComponent<RectNode>();
        scrollbar.TargetGraphic = handleImage;

        var scroll = viewport.AddComponent<ScrollArea>();
        scroll.Content = content.GetComponent<RectNode>();
        scroll.Viewport = viewport.GetComponent<RectNode>()!;
        // The view reads this bar after layout to decide whether the list can be dragged; without
        // a bar it would leave the scroll area's state alone.
        scroll.VerticalScrollbar = scrollbar;

        var list = viewport.AddComponent<ListView>();
        // The view lists nothing and logs a warning unless the list has both a template and a
        // content rectangle.
        list.Template = RowTemplate(engine, content);
        list.Content = content.GetComponent<RectNode>();
        list.ScrollArea = scroll;
        list.Spacing = 6;
        view.ListView = list;
        view.ScrollRect = scroll;
        view.ToggleGroup = viewport.AddComponent<ToggleGroup>();
    }

    private static SceneObject RowTemplate(GameEngine engine, SceneObject content)
    {
        var template = Element(engine, "Comment", content.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, ROW_HEIGHT), Vector2.Zero);
        var background = template.AddComponent<Image>();
        background.Color = RowColor;
        var highlight = Element(engine, "Highlight", template.Node, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(6, 0), Vector2.Zero);
        var highlightImage = highlight.AddComponent<Image>();
        highlightImage.Color = Accent;
        // Keeps the strip from taking pointer hits meant for the row beneath it.
        highlightImage.RaycastTarget = false;
        highlight.SetActive(false);

        var id = Label(engine, "Id", template.Node, 18, TextAlignment.MiddleLeft, new Color(0.7f, 0.72f, 0.8f));
        Place(id.SceneObject, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(18, 0));
        var word = Label(engine, "Word", template.Node, 24, TextAlignment.MiddleLeft, Color.White);
        // Starts at 80, just past the id (18 to 78), and being 96 narrower than the row it ends 16
        // short of the right edge.
        Place(word.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(-96, 0), new Vector2(80, 0));
        word.Truncate = true;

        var toggle = template.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // The view looks for this component on each row it is given; a row without it is skipped
        // with a warning and shows nothing.
        var row = template.AddComponent<AdvCommentRow>();
        row.IdText = id;
        row.WordText = word;
        row.Toggle = toggle;
        row.Highlight = highlight;
        // The template sits inside the content itself, so left active it would appear as an extra,
        // empty row.
        template.SetActive(false);
        return template;
    }

    private static void BuildDescription(AdvCommentListView view, SceneObject screen)
    {
        var engine = view.Engine;
        // Starts at 490, which is 30 past the list's right edge at 460. On a 1280 wide canvas it
        // is 740 wide and ends at 1230; its height and vertical shift match the list's.
        var panel = Element(engine, "Description", screen.Node, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(-540, -140), new Vector2(490, -20));

        var name = Label(engine, "Name", panel.Node, 32, TextAlignment.MiddleLeft, Accent);
        Place(name.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 44), Vector2.Zero);
        view.NameText = name;

        var info = Element(engine, "Picture", panel.Node, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(240, 240), new Vector2(0, -60));
        var picture = info.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Hidden until an entry with a picture path is selected; the view switches it for each
        // entry it describes.
        info.SetActive(false);
        view.DescriptionImageInfo = info;
        view.DescriptionImage = picture;

        var text = Label(engine, "Text", panel.Node, 22, TextAlignment.UpperLeft, Color.White);
        // Starts 316 below the panel's top, 16 under the picture (60 + 240 = 300), and ends 4
        // above the bottom. The position is fixed, so the picture's space stays empty for an entry
        // without one.
        Place(text.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(0, -316));
        text.Wrap = true;
        view.DescriptionText = text;
    }
}
