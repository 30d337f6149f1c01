/*
 * Checks the pictures that take the place of emoji tags in a text label. TextLabel and
 * InlineImages sit on one element: a step lays out the text, which yields a slot per tag, and the
 * images follow the slots in order. A second, shorter text then checks what happens to the images
 * left over.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.UI;

public sealed class InlineImagesTests
{
    private static Sprite Picture(string name) => new(new Texture2D(8, 8) { Name = name }, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), name: name);

    [Fact]
    public void Each_named_slot_shows_its_sprite_over_the_slot_faded_by_the_alpha_lookup()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var element = test.Element("Text", canvas.Node, new Vector2(400, 100), Vector2.Zero);
        var label = element.AddComponent<TextLabel>();
        label.FontSize = 20;
        var images = element.AddComponent<InlineImages>();
        images.Atlas = new SpriteAtlas("faces", [Picture("star"), Picture("moon")]);
        var alphas = new Dictionary<string, float> { ["star"] = 51 };
        images.Alphas = alphas;

        label.Text = "a<emoji=star>b<emoji=moon><emoji=none>";
        test.Step();

        var shown = images.Shown.ToList();
        // A tag the atlas does not know keeps its entry, without a sprite and with a logged
        // warning, so entries stay in step with the tags.
        Assert.Equal(["star", "moon", null], shown.Select(i => i.Sprite?.Name));
        // Lookup values run up to 255: 51 / 255 = 0.2. Moon has no entry in the lookup and stays
        // opaque.
        Assert.Equal([0.2f, 1f, 1f], shown.Select(i => i.Color.A));
        Assert.Contains(test.Log.Warnings, w => w.Text.Contains("'none'", StringComparison.Ordinal));

        // The picture covers its slot: the slot quad's corners, measured from the label's pivot.
        var slot = label.Layout.Slots[0];
        // A quad has four vertices, so its index times 4 is the top left corner and two further on
        // is the opposite one.
        var topLeft = label.Mesh[slot.Quad * 4].Position;
        var bottomRight = label.Mesh[(slot.Quad * 4) + 2].Position;
        var star = shown[0].RectNode;
        Assert.Equal(new Vector2(bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y), star.Rect.Size);
        Assert.Equal(new Vector2((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2), star.AnchoredPosition);

        // A new alpha arrives with the next layout; fewer slots leave the surplus images disabled.
        alphas["star"] = 255;
        label.Text = "<emoji=star>";
        test.Step();
        Assert.Equal(1f, Assert.Single(images.Shown).Color.A);
        // Counts children of the element, because the surplus images stay in the tree.
        Assert.Equal(1, element.Node.Children.Count(c => c.Owner.GetComponent<Image>()!.Enabled));
    }
}
