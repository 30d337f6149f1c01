using Orvel.Client.Story;
using Orvel.Engine.Core;
using Orvel.Engine.Text;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Story;

public sealed class TextRevealerStringTests
{
    private const string HIDDEN_NONE = "<color=#00000000></color>";

    /// <summary>Raw text, reveal position, from, to, band width → the string built (white display).</summary>
    public static TheoryData<string, float, int, int, int, string> Builds => new()
    {
        // The start state: the first character at alpha 1, the rest hidden.
        { "abc", -1, 0, 0, 1, "<color=#FFFFFF01>a</color><color=#00000000>bc</color>" },

        // A character without its own colour fades in the display's colour: white at 171 is FFFFFF and AB.
        { "ab", 0, 0, 1, 3, "a<color=#FFFFFFAB>b</color>" + HIDDEN_NONE },

        // Its own colour: plain colour tag in the opaque part, the same digits plus alpha in the band.
        { "<color=#FF0000>xy</color>", 0, 0, 1, 3, "<color=#FF0000>x</color><color=#FF0000AB>y</color>" + HIDDEN_NONE },

        // Width 0: everything up to the position opaque, no band.
        { "abc", 1, 0, 1, 0, "ab<color=#00000000>c</color>" },

        // The band runs 256 - r: 171, 86, 1 over three characters one band width long.
        { "abcd", 0, 0, 3, 3, "a<color=#FFFFFFAB>b</color><color=#FFFFFF56>c</color><color=#FFFFFF01>d</color>" + HIDDEN_NONE },

        // An underline opened in the opaque part closes inside the colour tag of its last band character.
        {
            "<u>abcd</u>e", 1, 0, 4, 3,
            "<u>ab<color=#FFFFFFAB>c</color><color=#FFFFFF56>d</u></color><color=#FFFFFF01>e</color>" + HIDDEN_NONE
        },

        // ... or in the hidden part.
        { "<u>abc</u>", 0, 0, 2, 1, "<u>a<color=#FFFFFF01>b</color><color=#00000000>c</u></color>" },

        // Speed tags vanish and change nothing.
        { "<speed=2>ab</speed>c", 2, 0, 2, 0, "abc" + HIDDEN_NONE },

        // An inline item is one character: its whole tag.
        { "x<emoji=star>y", 0, 0, 2, 3, "x<color=#FFFFFFAB><emoji=star></color><color=#FFFFFF56>y</color>" + HIDDEN_NONE },

        // A tag without its closing tag stays as visible characters.
        { "a<b>c", 4, 0, 4, 0, "a<b>c" + HIDDEN_NONE },

        { "", 0, 0, 0, 3, HIDDEN_NONE },

        // A character outside the basic plane fades as one, its two halves together.
        { "a\U0001F600b", 0, 0, 2, 3, "a<color=#FFFFFFAB>\U0001F600</color><color=#FFFFFF56>b</color>" + HIDDEN_NONE },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Each_part_of_a_built_string_is_written_as_the_reveal_position_says(string raw, float key, int from, int to, int width, string expected)
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText(raw, null);

        Assert.Equal(expected, rig.Revealer.BuildPartiallyRevealedString(raw, key, from, to, width));
    }

    [Fact]
    public void Tags_with_closing_tags_style_the_characters_between_them_and_vanish()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText("a<b>c</b>d", null);
        Assert.Equal(["a", "<b>c</b>", "d"], rig.Revealer.CharDataList.Select(c => c.StringNoColorNoU));

        // Every tag there is, in its fixed order; the nested colour wins over the outer one for its range.
        rig.Revealer.RevealText("<size=20><b><i><ruby=かん><em=・><sup><sub><strike><color=#112233>x<color=#445566>y</color></color></strike></sub></sup></em></ruby></i></b></size>", null);
        var x = rig.Revealer.CharDataList[0];
        Assert.Equal("<size=20><b><i><ruby=かん><em=・><sup><sub><strike>x</strike></sub></sup></em></ruby></i></b></size>", x.StringNoColorNoU);
        Assert.Equal("<color=#112233>" + x.StringNoColorNoU + "</color>", x.StringNoU);
        Assert.Equal("445566", rig.Revealer.CharDataList[1].color);
    }

    [Fact]
    public void The_start_state_shows_the_first_character_at_alpha_one_and_sets_no_length()
    {
        using var rig = new RevealRig(active: false);
        rig.Revealer.RevealText("abc", null);

        Assert.Equal("<color=#FFFFFF01>a</color><color=#00000000>bc</color>", rig.Label.Text);
        Assert.Equal(0, rig.Revealer.CurrentTextLength);
        Assert.Equal([1f, 0f, 0f], rig.Revealer.CharDataList.Select(c => c.alpha));
    }

    [Fact]
    public void The_band_uses_the_display_colour_of_the_moment()
    {
        using var rig = new RevealRig();
        rig.Label.Color = new Color(1, 0.5f, 0);
        rig.Revealer.RevealText("ab", null);

        Assert.Equal("a<color=#FF8000AB>b</color>" + HIDDEN_NONE, rig.Revealer.BuildPartiallyRevealedString("", 0, 0, 1, 3));
    }

    [Fact]
    public void Inline_items_mirror_their_alpha_into_the_lookup_and_show_everything_makes_it_opaque()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText("x<emoji=star>y<dash>", null);
        var star = rig.Revealer.CharDataList[1];
        Assert.True(star.isImage);
        Assert.Equal(("<emoji=star>", "star"), (star.str, star.imageName));

        // Hidden, in the band, opaque: the lookup follows every build.
        rig.Revealer.BuildPartiallyRevealedString("", -5, 0, 3, 3);
        Assert.Equal(0, rig.Revealer.ImageAlphaDic["star"]);
        rig.Revealer.BuildPartiallyRevealedString("", 0, 0, 3, 3);
        Assert.Equal(171, rig.Revealer.ImageAlphaDic["star"]);

        // A tag without a value is keyed by the empty name; here it is the band's last character.
        Assert.Equal(1, rig.Revealer.ImageAlphaDic[""]);

        rig.Revealer.ShowEverythingWithoutAnimation();
        Assert.Equal([255f, 255f], rig.Revealer.ImageAlphaDic.Values);
        Assert.Equal("x<emoji=star>y<dash>", rig.Label.Text);
    }

    [Theory]
    [InlineData("a<b>c", "没有找到对应的endTag: b", 5)]
    [InlineData("a</b>c", "没有找到对应的endTag: /b", 6)]
    [InlineData("a<unclosed", "没有找到对应的endTag: unclosed", 10)]
    public void A_tag_without_its_other_half_is_logged_and_stays_visible(string raw, string error, int visible)
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText(raw, null);

        Assert.Equal(error, Assert.Single(rig.Log.Errors).Text);
        Assert.Equal(raw, string.Concat(rig.Revealer.CharDataList.Select(c => c.str)));
        Assert.Equal(visible, rig.Revealer.CharDataList.Count);
    }

    [Fact]
    public void A_size_that_is_not_an_integer_fails_the_reveal_and_leaves_the_last_page_as_it_was()
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText("<emoji=a>ok", null);
        var shown = rig.Label.Text;

        Assert.Throws<FormatException>(() => rig.Revealer.RevealText("<size=1.5>x</size>", null));
        Assert.Equal(3, rig.Revealer.CharDataList.Count);
        Assert.Equal(shown, rig.Label.Text);
        Assert.Empty(rig.Revealer.ImageAlphaDic);
    }

    [Theory]
    [InlineData("<color=#AA0000>a<color=#00BB00>b</color>c</color>", "AA0000 00BB00 AA0000")]
    [InlineData("<color=#00FF00>a<color=>b</color></color>", "00FF00 00FF00")]
    [InlineData("<color=#AA0000>a<color=#00BB00>b</color>", "AA0000 00BB00")]
    public void Nested_colours_pair_with_their_own_closing_tags(string raw, string colours)
    {
        using var rig = new RevealRig();
        rig.Revealer.RevealText(raw, null);

        Assert.Equal(colours, string.Join(' ', rig.Revealer.CharDataList.Select(c => c.color)));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_layout_of_every_built_string_is_the_layout_of_the_raw_text()
    {
        const string raw = "<size=30>大</size><b>bo</b> <ruby=かん>漢字</ruby> <u>line <emoji=star> end</u> <em=・>強</em><sup>2</sup> <speed=5>slow</speed>";
        using var rig = new RevealRig();
        rig.Revealer.RevealText(raw, null);
        var font = new Font(new BlockGlyphSource());
        var settings = new TextSettings { Box = new Rect(0, 0, 300, 400) };

        var expected = Characters(raw, font, settings);
        var count = rig.Revealer.CharDataList.Count;
        for (var key = -3f; key <= count; key += 0.7f)
        {
            var built = rig.Revealer.BuildPartiallyRevealedString(raw, key, 0, count - 1, 3);
            Assert.Equal(expected, Characters(built, font, settings));
        }
    }

    /// <summary>The position of every character quad of a layout (decorations left out).</summary>
    private static List<System.Numerics.Vector3> Characters(string text, Font font, TextSettings settings)
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build(text, settings, font, mesh);
        return [.. Enumerable.Range(0, layout.CharacterQuadCount * 4).Select(v => mesh[v].Position)];
    }
}
