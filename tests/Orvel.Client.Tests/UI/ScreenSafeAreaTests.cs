/*
 * Checks how ScreenSafeArea turns the device's safe rectangle into one with equal insets on
 * opposite sides, and how the component applies it as anchors of a child it creates. The screen
 * size and safe area are set on the engine's device, and a frame is stepped after each change so
 * that the component can react.
 */
using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.UI;

public sealed class ScreenSafeAreaTests
{
    /// <summary>
    /// The third row has vertical insets of 30 and 1080 - 30 - 1000 = 50; the larger is taken from
    /// both sides, leaving 1080 - 2 * 50 = 980.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 2300, 1080, 100, 0, 2200, 1080)]
    [InlineData(0, 0, 2300, 1080, 100, 0, 2200, 1080)]
    [InlineData(0, 30, 2400, 1000, 0, 50, 2400, 980)]
    [InlineData(0, 0, 2400, 1080, 0, 0, 2400, 1080)]
    public void The_safe_rectangle_takes_the_larger_inset_of_each_axis_on_both_sides(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var host = new UiHost();
        host.Engine.Device.SetScreenSize(2400, 1080);
        host.Engine.Device.SafeArea = new Rect(x, y, w, h);

        Assert.Equal(new Rect(ex, ey, ew, eh), ScreenSafeArea.GetSafeArea(host.Engine.Device));
    }

    [Fact]
    public void The_child_fits_the_symmetric_safe_area_keeps_it_when_the_notch_changes_sides_and_follows_a_new_one()
    {
        using var host = new UiHost();
        var device = host.Engine.Device;
        device.SetScreenSize(2400, 1080);
        device.SafeArea = new Rect(0, 0, 2400, 1080);
        var canvas = host.Canvas();
        var safe = canvas.SceneObject.AddComponent<ScreenSafeArea>();
        host.Frame();

        var child = safe.SafeAreaTransform!;
        Assert.Equal(ScreenSafeArea.CHILD_NAME, child.Name);
        Assert.Same(canvas.Node, child.Node.Parent);
        Assert.Equal((Vector2.Zero, Vector2.One), (child.AnchorMin, child.AnchorMax));

        device.SafeArea = new Rect(120, 0, 2280, 1080);
        host.Frame();
        var left = (child.AnchorMin, child.AnchorMax);
        // An inset of 120 on a width of 2400 is 0.05, so the anchors run from 0.05 to 0.95.
        Assert.Equal(120f / 2400, left.AnchorMin.X, 5);
        Assert.Equal(1 - (120f / 2400), left.AnchorMax.X, 5);

        // The notch is now on the right, again 2400 - 2280 = 120 wide, so the symmetric result and
        // the child's width of 2160 stay as they were.
        device.Orientation = ScreenOrientation.LandscapeRight;
        device.SafeArea = new Rect(0, 0, 2280, 1080);
        host.Frame();
        Assert.Equal(left, (child.AnchorMin, child.AnchorMax));
        Assert.Equal(new Vector2(2160, 1080), child.Rect.Size);
    }
}
