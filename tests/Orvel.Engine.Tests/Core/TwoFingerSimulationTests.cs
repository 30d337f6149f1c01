/*
 * Checks how a mouse drag with alt held is turned into two touches mirrored about a fixed centre.
 * Each test calls Feed, which runs TwoFingerSimulation.Update in the input stage of one engine
 * step, then reads the touches left on the device. The simulation keeps its centre between calls,
 * so the feeds of a test depend on their order: the press first, then moves, then the release.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Core.Input;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Core;

public sealed class TwoFingerSimulationTests : IDisposable
{
    private readonly EngineTestHost _test = new();
    private readonly TwoFingerSimulation _fingers = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void An_alt_drag_begins_two_fingers_apart_pinches_as_it_nears_the_centre_and_ends_both_on_release()
    {
        // The press puts the second finger 80 px to the right, which fixes the centre at (140,
        // 100).
        Assert.True(Feed(new Vector2(100, 100), alt: true, pressed: true, held: true));
        AssertFingers(TouchPhase.Began, new Vector2(100, 100), new Vector2(180, 100));

        // Alt is up here and the drag still goes on, since alt counts only at the press. The
        // mirror finger is 2 · 140 − 120 = 160, which is 20 px left of its earlier 180.
        Assert.True(Feed(new Vector2(120, 100), alt: false, pressed: false, held: true));
        AssertFingers(TouchPhase.Moved, new Vector2(120, 100), new Vector2(160, 100));
        Assert.Equal(new Vector2(-20, 0), _test.Engine.Device.Touches[1].DeltaPosition);

        // Update already returns false on release, yet the Ended touches stay readable for this
        // one frame.
        Assert.False(Feed(new Vector2(120, 100), alt: true, pressed: false, held: false));
        AssertFingers(TouchPhase.Ended, new Vector2(120, 100), new Vector2(160, 100));

        Feed(new Vector2(120, 100), alt: true, pressed: false, held: false);
        Assert.Empty(_test.Engine.Device.Touches);
    }

    [Fact]
    public void Circling_the_centre_twists_the_fingers_which_stay_opposite_and_as_far_apart()
    {
        Feed(new Vector2(100, 100), alt: true, pressed: true, held: true);
        var centre = _fingers.Centre;

        // The pointer goes from 40 px left of the centre (140, 100) to 40 px below it, so the
        // mirror finger lands at (140, 140) and the line between them turns from 0 to π/2.
        Feed(new Vector2(140, 60), alt: true, pressed: false, held: true);

        var (a, b) = (_test.Engine.Device.Touches[0].Position, _test.Engine.Device.Touches[1].Position);
        Assert.Equal(centre, (a + b) / 2);
        Assert.Equal(80, Vector2.Distance(a, b), 3);
        var turned = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        Assert.Equal(MathF.PI / 2, turned, 3);
    }

    [Fact]
    public void Without_alt_at_the_press_the_drag_is_a_plain_mouse_drag()
    {
        Assert.False(Feed(new Vector2(100, 100), alt: false, pressed: true, held: true));
        Assert.False(Feed(new Vector2(130, 100), alt: true, pressed: false, held: true));
        Assert.Empty(_test.Engine.Device.Touches);
    }

    private bool Feed(Vector2 pointer, bool alt, bool pressed, bool held)
    {
        var active = false;
        _test.Step(input: device => active = _fingers.Update(device, pointer, alt, pressed, held));
        return active;
    }

    private void AssertFingers(TouchPhase phase, Vector2 first, Vector2 second)
    {
        var touches = _test.Engine.Device.Touches;
        Assert.Equal([(0, first, phase), (1, second, phase)], touches.Select(t => (t.FingerId, t.Position, t.Phase)));
    }
}
