/*
 * Checks how typed chat text becomes markup, first as a plain string and then on a live text
 * component. `chat/markup` receives the item names, the known emoji and a predicate that says
 * which pictures are fetched; the tests choose that predicate themselves. `Host` loads the shipped
 * chat modules for both tests.
 */
using Orvel.Client.Tests.Lua;
using Orvel.Client.UI;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.DemoChat;

/// <summary>What players type becomes chat markup with the room's own links and pictures only.</summary>
public sealed class ChatMarkupTests
{
    private const string SMILE = "<quad name=emoji/smile.png size=28 width=1 />";

    /// <summary>
    /// An opening angle bracket that was typed becomes `‹`, which starts no tag, while the closing
    /// one stays. An emoji code turns into a picture only if it is both known and fetched, so
    /// `:heart:` stays as typed here.
    /// </summary>
    [Theory]
    [InlineData("Try the Healing Potion :smile:", "Try the <a link=item:potion>Healing Potion</a> " + SMILE)]
    [InlineData("送你治疗药水:smile:!", "送你<a link=item:potion>治疗药水</a>" + SMILE + "!")]
    [InlineData(":heart: is known but not fetched, :nope: is unknown", ":heart: is known but not fetched, :nope: is unknown")]
    [InlineData("<b>loud</b> <a link=item:sword>fake</a>", "‹b>loud‹/b> ‹a link=item:sword>fake‹/a>")]
    [InlineData("<quad name=../../secret.png size=40 width=1 />", "‹quad name=../../secret.png size=40 width=1 />")]
    [InlineData("Tom & Jerry :smile: :wink:", "Tom & Jerry " + SMILE + " :wink:")]
    [InlineData("100% :smile::smile: %s", "100% " + SMILE + SMILE + " %s")]
    public void Typed_text_keeps_its_words_and_gains_only_item_links_and_fetched_pictures(string typed, string markup)
    {
        using var host = Host();

        // The long bracket lets quotes and single brackets in the typed text through unescaped;
        // only `]==]` would end it early. The parentheses around the call keep just the first
        // result of `format`.
        var made = TestHost.Run($$"""
            local markup, items, emoji = require 'chat/markup', require 'chat/items', require 'chat/emoji'
            return (markup.format([==[{{typed}}]==], items.names(), emoji.known, function(code) return code == 'smile' end))
            """);

        Assert.Equal(markup, made[0]);
    }

    [Fact]
    public void On_the_chat_text_typed_tags_are_shown_as_written_and_only_the_room_own_link_and_picture_act()
    {
        using var host = Host();
        // These three bytes are no real PNG; the test looks only at the sprite's name and at
        // whether its image is enabled.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(host.Engine.Paths.PersistentData, "emoji")).FullName, "smile.png"), [1, 2, 3]);
        host.Write("Assets/Art/UI/ChatProbe.template.json", """
            { "root": { "name": "ChatProbe",
              "components": [ { "type": "RectNode", "fields": { "sizeDelta": [100, 100] } }, { "type": "Canvas" } ],
              "children": [ { "name": "Text", "components": [
                { "type": "RectNode", "fields": { "sizeDelta": [700, 200] } },
                { "type": "LinkSpriteText", "fields": { "text": "", "fontSize": 22, "wrap": true } } ] } ] } }
            """);

        // The item name inside the typed link is still recognized, so a real `item:sword` link
        // arises between the disarmed `‹a link=evil>` and `‹/a>`.
        TestHost.Run("""
            local markup, items, emoji = require 'chat/markup', require 'chat/items', require 'chat/emoji'
            local probe = Engine.UI.Instantiate('Assets/Art/UI/ChatProbe')
            probe.node:Find('Text').sceneObject:GetComponent('LinkSpriteText').text = markup.format(
              '<color=red>x</color> <quad name=../x.png size=9 width=1 /> & <a link=evil>Iron Sword</a> :smile:',
              items.names(), emoji.known, function() return true end)
            """);
        host.Frames();

        var text = host.Engine.Find("Text")!.GetComponent<LinkSpriteText>()!;
        var link = Assert.Single(text.Links);
        Assert.Equal("item:sword", link.Name);
        Assert.Single(text.Images, image => image.Enabled);
        Assert.Equal("emoji/smile.png", text.Images[0].Sprite!.Name);
        // The expected prefix stops right before the item's own link, which was checked above
        // through `Links`.
        Assert.StartsWith("‹color=red>x‹/color> ‹quad name=../x.png size=9 width=1 /> & ‹a link=evil>", text.Text, StringComparison.Ordinal);
    }

    private static TestHost Host()
    {
        var lua = Path.Combine(RepositoryFolder.Content(), "Assets", "Dev", "Lua");
        string[] modules = ["chat/markup", "chat/items", "chat/emoji", "lang/chat"];
        return TestHost.WithLua([.. modules.Select(name => (name, File.ReadAllText(Path.Combine(lua, name + ".lua"))))]);
    }
}
