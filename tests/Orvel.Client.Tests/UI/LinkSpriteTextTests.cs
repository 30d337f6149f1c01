/*
 * Checks the link text element from markup to screen: what is drawn, where links and pictures sit,
 * and what clicks raise. Tests assign Text, step a frame so that the layout and mesh exist, then
 * read the results or click at a box converted by OnScreen. Indices of links and pictures count
 * vertices, four for each drawn character; blanks and tags draw none. Pictures come from small
 * files in the host's folder or from a load delegate.
 */
using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Core;
using Orvel.Engine.UI;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.UI;

public sealed class LinkSpriteTextTests
{
    [Fact]
    public void A_link_is_drawn_in_the_link_colour_and_a_click_on_its_word_raises_its_target()
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(600, 100));
        var targets = new List<string>();
        text.onLinkClick.AddListener(targets.Add);
        text.onLinkDown.AddListener(t => targets.Add("down " + t));

        text.Text = "Hello <a link=42>World</a>";
        host.Frame();

        Assert.Equal("Hello <color=blue>World</color>", text.Text);
        Assert.Equal("HelloWorld", text.VertexText);
        var link = Assert.Single(text.Links);
        // "Hello" takes five quads, so the link starts at vertex 5 × 4 = 20; the five letters of
        // "World" end at 20 + 20 − 1 = 39.
        Assert.Equal((20, 39, "42"), (link.StartIndex, link.EndIndex, link.Name));
        var box = Assert.Single(link.Boxes);

        host.Click(OnScreen(text, box.Center));
        // 30 units left of the link's box is outside it, so this click adds nothing to the
        // targets.
        host.Click(OnScreen(text, new Vector2(box.X - 30, box.Center.Y)));
        Assert.Equal(["down 42", "42"], targets);
    }

    [Fact]
    public void The_second_link_is_counted_after_the_first_is_reduced_to_its_shown_text()
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(700, 100));
        text.SetLinkColor("#ff0000ff");
        text.Text = "<color=red>Go</color> <a link=north>up the hill</a> or <a link=south>down</a>\n!";
        host.Frame();

        Assert.Equal("Goupthehillordown!", text.VertexText);
        // "Go" fills vertices 0 to 7, the nine letters of "upthehill" 8 to 43 and "or" 44 to 51,
        // so "down" starts at 52 and ends at 67.
        Assert.Equal([(8, 43, "north"), (52, 67, "south")], text.Links.Select(l => (l.StartIndex, l.EndIndex, l.Name)));
        Assert.Contains("<color=#ff0000ff>down</color>", text.Text, StringComparison.Ordinal);
        Assert.All(text.Links, l => Assert.Single(l.Boxes));
    }

    /// <summary>
    /// The start index is four times the letters before the link: "Founda" has 6, giving 24, and
    /// "takealook:" has 10, giving 40.
    /// </summary>
    [Theory]
    [InlineData("Found a <a link=item:potion>Healing Potion</a> here", "FoundaHealingPotionhere", 24)]
    [InlineData("take a look: <a link=item:gem>Gem</a>", "takealook:Gem", 40)]
    [InlineData("a <a link=x>b</a>", "ab", 4)]
    public void Blanks_after_a_word_ending_in_a_draw_no_quad_and_leave_the_count(string markup, string vertex, int start)
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(900, 100));

        text.Text = markup;
        host.Frame();

        Assert.Equal(vertex, text.VertexText);
        Assert.Equal(vertex.Length, text.Layout.CharacterQuadCount);
        Assert.Equal(start, Assert.Single(text.Links).StartIndex);
    }

    [Fact]
    public void A_link_wrapped_onto_two_lines_has_two_boxes_and_each_raises_it()
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(160, 200));
        text.Wrap = true;
        var targets = new List<string>();
        text.onLinkClick.AddListener(targets.Add);
        text.Text = "See <a link=rules>the rules of this server</a>";
        host.Frame();

        var boxes = Assert.Single(text.Links).Boxes;
        Assert.True(boxes.Count >= 2, $"{boxes.Count} boxes");
        // Local y grows upwards, so the box of the second line has the smaller y.
        Assert.True(boxes[1].Y < boxes[0].Y);
        foreach (var box in boxes)
        {
            host.Click(OnScreen(text, box.Center));
        }

        Assert.Equal(Enumerable.Repeat("rules", boxes.Count), targets);
    }

    [Fact]
    public void Inline_images_show_files_of_the_data_folder_in_their_slots_and_the_pool_only_grows()
    {
        using var host = new UiHost();
        File.WriteAllBytes(Path.Combine(host.Folder, "a.png"), TestPng.Solid(8, 4, 255, 0, 0));
        File.WriteAllBytes(Path.Combine(host.Folder, "b.png"), TestPng.Solid(6, 6, 0, 255, 0));
        var text = Text(host, new Vector2(600, 100));

        text.Text = "A & B <quad name=a.png size=40 width=1 /> C <quad name=b.png size=40 width=1 />";
        host.Frame();

        // The '&' the text shows is a glyph of its own: the first picture's slot is the fourth quad, after "A&B".
        Assert.Equal("A&B&C&", text.VertexText);
        // Each picture also appears as "&" in the vertex text. The slots are quads 3 and 5, whose
        // first vertices are 12 and 20.
        Assert.Equal([12, 20], text.ImageVertexIndices);
        Assert.Equal(2, text.Images.Count);
        Assert.Equal(("a.png", 8, 4), (text.Images[0].Sprite!.Name, text.Images[0].Sprite!.Texture.Width, text.Images[0].Sprite!.Texture.Height));
        Assert.Same(text.Node, text.Images[0].Node.Parent);

        // An 8 × 4 picture fills its 40-high square slot, keeping its shape, and the slot draws nothing under it.
        var topLeft = text.Mesh[text.Layout.Slots[0].Quad * 4].Position;
        Assert.Equal(new Vector2(40, 40), text.Images[0].RectNode.Size);
        Assert.True(text.Images[0].PreserveAspect);
        // The picture is placed by its centre, 20 right of and 20 below the slot's top left
        // corner. Its anchors sit at the text's pivot, so this position is in the text's own
        // coordinates.
        Assert.Equal(new Vector2(topLeft.X + 20, topLeft.Y - 20), text.Images[0].RectNode.AnchoredPosition);
        var mesh = text.Mesh;
        // The four vertices of the slot's quad are identical, so it has no area. The typed "&" is
        // quad 1 and must keep its area, which the next check confirms.
        Assert.Equal([mesh[12], mesh[12], mesh[12]], new[] { mesh[13], mesh[14], mesh[15] });
        Assert.NotEqual(mesh[4].Position, mesh[6].Position);
        Assert.Equal((text.RectNode.Pivot, text.RectNode.Pivot), (text.Images[0].RectNode.AnchorMin, text.Images[0].RectNode.AnchorMax));

        var sprite = text.Images[0].Sprite;
        text.Text = "only <quad name=a.png size=40 width=1 />";
        host.Frame();
        Assert.Equal(2, text.Images.Count);
        // The first image object is reused and keeps the same sprite for the same name; the spare
        // second one is disabled rather than removed.
        Assert.Same(sprite, text.Images[0].Sprite);
        Assert.Equal([true, false], text.Images.Select(i => i.Enabled));

        text.Text = "";
        host.Frame();
        Assert.Empty(text.Links);
        Assert.All(text.Images, i => Assert.False(i.Enabled));
    }

    /// <summary>
    /// The names cover parent steps, rooted paths, a drive and a network share, with backslashes as
    /// well as slashes.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("sub\\..\\..\\x.png")]
    [InlineData("\\\\server\\share.png")]
    public void An_image_name_that_would_leave_the_data_folder_reads_nothing_and_logs_a_warning(string name)
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(600, 100));
        var reads = new List<string>();
        text.loadImageDelegate = path =>
        {
            reads.Add(path);
            return TestPng.Solid(2, 2, 0, 0, 255);
        };

        text.Text = $"x <quad name={name} size=40 width=1 />";
        host.Frame();

        Assert.Empty(reads);
        // The slot still gets its image object, only without a sprite, so a refused name leaves
        // the rest of the text intact.
        Assert.Null(Assert.Single(text.Images).Sprite);
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Warning && e.Text.Contains("outside the persistent data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void Images_come_through_the_load_delegate_when_set_and_a_missing_file_fails_the_setter()
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(600, 100));
        var reads = new List<string>();
        text.loadImageDelegate = path =>
        {
            reads.Add(path);
            return TestPng.Solid(3, 3, 0, 0, 255);
        };
        text.Text = "<quad name=icons/gem.png size=40 width=1 />";
        // There is no frame step before this check: the setter itself loads the picture, passing
        // the delegate the full path inside the data folder.
        Assert.Equal([Path.Combine(host.Folder, "icons", "gem.png")], reads);

        text.loadImageDelegate = null;
        // Without a delegate the file is read from disk within the setter, so the exception
        // reaches the code that assigns the text.
        Assert.Throws<FileNotFoundException>(() => text.Text = "<quad name=none.png size=40 width=1 />");
    }

    [Fact]
    public void Setting_the_same_text_again_or_an_empty_text_on_an_empty_element_changes_nothing()
    {
        using var host = new UiHost();
        var text = Text(host, new Vector2(600, 100));
        host.Frame();
        var version = text.MeshVersion;
        text.Text = "";
        host.Frame();
        Assert.Equal(version, text.MeshVersion);

        text.Text = "<a link=1>x</a>";
        host.Frame();
        version = text.MeshVersion;
        // Text now reads back with colour tags, yet assigning the same link markup again must
        // leave the mesh version as it was.
        text.Text = "<a link=1>x</a>";
        host.Frame();
        Assert.Equal(version, text.MeshVersion);
    }

    /// <summary>
    /// Creates the element on a canvas of its own with font size 20. It does not step a frame, so
    /// callers must do that before reading the layout or clicking.
    /// </summary>
    private static LinkSpriteText Text(UiHost host, Vector2 size)
    {
        var element = host.Engine.CreateObject("Chat", host.Canvas().Node);
        element.AddComponent<RectNode>().SizeDelta = size;
        var text = element.AddComponent<LinkSpriteText>();
        text.FontSize = 20;
        return text;
    }

    /// <summary>
    /// Turns a point in the text's local space, such as a link box centre, into the position to
    /// click; world x and y serve directly as screen coordinates here.
    /// </summary>
    private static Vector2 OnScreen(LinkSpriteText text, Vector2 local)
    {
        var world = text.Node.TransformPoint(new Vector3(local, 0));
        return new Vector2(world.X, world.Y);
    }
}
