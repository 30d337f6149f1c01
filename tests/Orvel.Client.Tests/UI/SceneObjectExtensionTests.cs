/*
 * Exercises the static SceneObjectExtension helpers that darken, gray out, clone and re-layer
 * scene objects. Darkening and graying come as pairs of set and revert calls, with recursive forms
 * that start from a root object, so the tests nest images under one another. The order of calls
 * matters: what a revert restores depends on what earlier calls remembered or replaced.
 */
using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.UI;

public sealed class SceneObjectExtensionTests
{
    [Fact]
    public void Darkening_remembers_the_colour_from_before_the_first_darkening_for_good()
    {
        using var host = new UiHost();
        var image = host.Box("Icon", host.Canvas().Node, new Vector2(10, 10)).GetComponent<Image>()!;
        var untouched = host.Box("Other", image.Node, new Vector2(10, 10)).GetComponent<Image>()!;
        image.Color = Color.Red;
        untouched.Color = Color.Green;

        // Nothing was remembered for an image that was never darkened, so reverting it must leave
        // its colour alone.
        SceneObjectExtension.RevertBlack(untouched);
        Assert.Equal(Color.Green, untouched.Color);

        // The second call meets an image that is already black. If it stored the colour again, the
        // revert would bring back black instead of red.
        SceneObjectExtension.SetBlack(image);
        SceneObjectExtension.SetBlack(image);
        Assert.Equal(SceneObjectExtension.BLACK_COLOR, image.Color);
        SceneObjectExtension.RevertBlack(image);
        Assert.Equal(Color.Red, image.Color);

        // A later darkening does not refresh the stored colour: red was stored first, so the blue
        // set in between is lost on reverting.
        image.Color = Color.Blue;
        SceneObjectExtension.SetBlack(image);
        SceneObjectExtension.RevertBlack(image);
        Assert.Equal(Color.Red, image.Color);

        // The child is darkened for the first time here, which stores green for it, while its
        // parent still holds red.
        SceneObjectExtension.SetBlackRecursively(image.SceneObject);
        Assert.Equal(SceneObjectExtension.BLACK_COLOR, untouched.Color);
        SceneObjectExtension.RevertBlackRecursively(image.SceneObject);
        Assert.Equal((Color.Red, Color.Green), (image.Color, untouched.Color));
    }

    [Fact]
    public void Graying_swaps_in_the_gray_material_once_and_reverting_always_returns_to_the_default()
    {
        using var host = new UiHost();
        var root = host.Box("Panel", host.Canvas().Node, new Vector2(10, 10));
        var custom = new Material("UI/Custom");
        var image = root.GetComponent<Image>()!;
        var child = host.Box("Child", root.Node, new Vector2(10, 10)).GetComponent<Image>()!;
        var hidden = host.Box("Hidden", root.Node, new Vector2(10, 10));
        hidden.SetActive(false);
        child.Material = custom;

        // The custom material does not use the gray shader, so a revert must not clear it.
        SceneObjectExtension.RevertGray(child);
        Assert.Same(custom, child.Material);

        // The walk gives both active images the same gray instance, replacing the custom material,
        // and passes over the inactive child.
        SceneObjectExtension.SetGrayRecursively(root);
        var gray = image.Material;
        Assert.Equal(SceneObjectExtension.GRAY_SHADER_NAME, gray?.ShaderName);
        Assert.Same(gray, child.Material);
        Assert.Null(hidden.GetComponent<Image>()!.Material);

        // An image counts as gray by its material's shader name, not by instance, so this separate
        // gray material stays.
        var own = new Material(SceneObjectExtension.GRAY_SHADER_NAME);
        child.Material = own;
        SceneObjectExtension.SetGray(child);
        Assert.Same(own, child.Material);

        // Reverting sets null, the default, and does not bring back the custom material that
        // graying replaced.
        SceneObjectExtension.RevertGrayRecursively(root);
        Assert.Null(image.Material);
        Assert.Null(child.Material);
    }

    [Fact]
    public void Clones_layers_and_the_null_test_cover_whole_subtrees_and_destroyed_objects()
    {
        using var host = new UiHost();
        var template = host.Engine.CreateObject("Item");
        host.Engine.CreateObject("Label", template.Node).Layer = 3;
        var parent = host.Engine.CreateObject("List");
        parent.Node.Position = new Vector3(100, 0, 0);
        // The clone must keep this local offset under its new parent. Keeping the world position
        // instead would give a local x of 5 - 100 = -95.
        template.Node.LocalPosition = new Vector3(5, 0, 0);

        var copy = SceneObjectExtension.Clone(template, parent, active: false);
        Assert.Same(parent.Node, copy.Node.Parent);
        Assert.Equal(new Vector3(5, 0, 0), copy.Node.LocalPosition);
        Assert.False(copy.ActiveSelf);
        Assert.Equal("Label", copy.Node.GetChild(0).Owner.Name);

        SceneObjectExtension.SetLayerRecursively(copy, 5);
        Assert.Equal([5, 5], new[] { copy.Layer, copy.Node.GetChild(0).Owner.Layer });
        Assert.Equal(3, template.Node.GetChild(0).Owner.Layer);

        Assert.False(SceneObjectExtension.IsNull(copy));
        // The reference still points to an object after this, so IsNull has to recognise the
        // destroyed state as well as a plain null.
        copy.Destroy();
        Assert.True(SceneObjectExtension.IsNull(copy));
        Assert.True(SceneObjectExtension.IsNull(null));
    }
}
