/*
 * Checks how a listener on a UI element turns presses into clicks, double clicks, long-press ticks
 * and touch events. Most tests get a listener on a centred box from Listen, add callbacks that
 * append text to a shared event list, play a finger sequence through the host and compare the
 * list, so both the order and the absence of events count. The timings rest on a first tick after
 * 0.2 s and further ticks 0.1 s apart.
 */
using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.UI;

public sealed class ClickEventTriggerListenerTests
{
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// The two rows lie on either side of the 0.2 s first delay. The longer press also adds a
    /// long-press entry, which is why only entries starting with "click" are counted.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.25, 0)]
    public void With_a_long_press_callback_only_a_short_press_clicks(double held, int clicks)
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        listener.onLongPress = n => events.Add($"long {n}");

        host.Press(Centre);
        host.Wait(held);
        host.Release(Centre);

        Assert.Equal(clicks, events.Count(e => e.StartsWith("click", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Holding for 0.45 s gives ticks at 0.2, 0.3 and 0.4 s; the next would be due at 0.5 s. The
    /// frames after the release show that no late tick, second end or click follows.
    /// </summary>
    [Fact]
    public void A_held_press_ticks_once_per_period_after_the_first_delay_and_ends_once()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        var tickTimes = new List<double>();
        var pressedAt = 0.0;
        listener.onLongPress = n =>
        {
            events.Add($"long {n}");
            // Reads pressedAt when the tick fires, by which time the test has set it to the moment
            // of the press. Ticks fall on frames, so the times are rounded to one decimal before
            // comparing.
            tickTimes.Add(host.Now - pressedAt);
        };
        listener.onLongPressEnd = () => events.Add("end");

        host.Press(Centre);
        pressedAt = host.Now;
        host.Wait(0.45);
        host.Release(Centre);
        host.Frames(20);

        Assert.Equal(["long 1", "long 2", "long 3", "end"], events);
        Assert.Equal([0.2, 0.3, 0.4], tickTimes.Select(t => Math.Round(t, 1)));
    }

    /// <summary>
    /// At 0.15 s the first tick has not come, so the end callback stays silent as well: it belongs
    /// to a long press that has ticked, not to each release.
    /// </summary>
    [Fact]
    public void A_press_released_before_the_first_tick_reports_no_long_press_at_all()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        listener.onLongPress = n => events.Add($"long {n}");
        listener.onLongPressEnd = () => events.Add("end");

        host.Press(Centre);
        host.Wait(0.15);
        host.Release(Centre);
        host.Frames(30);

        Assert.Equal(["click"], events.Select(e => e.Split(' ')[0]));
    }

    [Fact]
    public void Time_scale_stretches_the_click_thresholds_but_not_the_tick_period()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        listener.onLongPress = n => events.Add($"long {n}");
        host.Engine.Time.TimeScale = 2;

        // At scale 2 the first delay is 0.4 game seconds (0.2 real) and the period stays 0.1 game seconds.
        host.Press(Centre);
        // Ticks come at 0.4, 0.5 and 0.6 game seconds. A period stretched to 0.2 would give two
        // ticks, and an unstretched first delay of 0.2 would give five.
        host.Wait(0.65);
        host.Release(Centre);

        Assert.Equal(["long 1", "long 2", "long 3"], events);
    }

    [Fact]
    public void One_click_is_reported_after_the_double_click_interval_and_two_quick_ones_only_as_a_double_click()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        // Setting a double-click callback is what delays single clicks: the listener has to wait
        // for a possible second one. Without it the click is reported on release.
        listener.onDoubleClick = () => events.Add("double");

        host.Click(Centre);
        Assert.Empty(events);
        host.Wait(0.25);
        Assert.Equal(["click 400,300"], events);

        events.Clear();
        host.Click(Centre);
        host.Click(Centre);
        // Waits well past the interval to show that neither click of the pair turns up later as a
        // single one.
        host.Wait(0.5);
        Assert.Equal(["double"], events);

        // The pair was reset, so the very next click opens a new pair rather than counting as another double.
        host.Click(Centre);
        host.Wait(0.5);
        Assert.Equal(["double", "click 400,300"], events);
    }

    /// <summary>
    /// The rows cover an equal tag, an empty wanted tag that accepts the tagged element below, a
    /// different tag, and an element below without a click callback. The expected text also fixes
    /// the order: below is called before top.
    /// </summary>
    [Theory]
    [InlineData("Below", "Below", true, "below,top")]
    [InlineData("Below", "", true, "below,top")]
    [InlineData("Other", "Below", true, "top")]
    [InlineData("Below", "Below", false, "top")]
    public void A_click_passes_to_the_element_underneath_first_when_its_tag_matches(string belowTag, string wantedTag, bool belowHasClick, string expected)
    {
        using var host = new UiHost();
        var canvas = host.Canvas();
        var below = host.Box("Below", canvas.Node, new Vector2(200, 200));
        below.Tag = belowTag;
        var top = host.Box("Top", canvas.Node, new Vector2(100, 100));
        var calls = new List<string>();
        var belowListener = ClickEventTriggerListener.Get(below.Node);
        if (belowHasClick)
        {
            belowListener.onClick = (_, _) => calls.Add("below");
        }

        var topListener = ClickEventTriggerListener.Get(top.Node);
        topListener.onClick = (_, _) => calls.Add("top");
        topListener.touchNextLayerEnable = true;
        topListener.touchNextLayerTag = wantedTag;
        // Lets the layout place both boxes before the click; they overlap at the centre, with the
        // smaller one on top.
        host.Frame();

        host.Click(Centre);

        Assert.Equal(expected, string.Join(",", calls));
        // Asking again for the same node returns the existing listener, so callbacks set earlier
        // are kept.
        Assert.Same(topListener, ClickEventTriggerListener.Get(top.Node));
    }

    /// <summary>
    /// The quick click leaves no entry. The 0.25 s hold passes the first tick at 0.2 s but not the
    /// second at 0.3 s, so one tick is all that is heard.
    /// </summary>
    [Fact]
    public void With_touch_switched_off_long_presses_still_tick_and_everything_else_is_silent()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        listener.onTouchDown = (_, _) => events.Add("down");
        listener.onTouchUp = (_, _) => events.Add("up");
        listener.onLongPress = n => events.Add($"long {n}");
        listener.SetTouchEnable(false);

        host.Click(Centre);
        host.Press(Centre);
        host.Wait(0.25);
        host.Release(Centre);

        Assert.Equal(["long 1"], events);
        Assert.False(listener.IsPressd);
    }

    [Fact]
    public void Touch_down_and_up_report_positions_and_the_pressed_state()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        var pressedDuring = false;
        listener.onTouchDown = (x, y) => events.Add($"down {x},{y}");
        listener.onTouchUp = (x, y) => events.Add($"up {x},{y}");

        host.Press(new Vector2(410, 290));
        pressedDuring = listener.IsPressd;
        host.Release(new Vector2(420, 295));

        Assert.True(pressedDuring);
        Assert.False(listener.IsPressd);
        // The click carries the position of the release, not of the press, and comes after the up
        // event.
        Assert.Equal(["down 410,290", "up 420,295", "click 420,295"], events);
    }

    [Fact]
    public void Releasing_the_finger_anywhere_ends_a_running_long_press()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        listener.onLongPress = n => events.Add($"long {n}");
        listener.onLongPressEnd = () => events.Add("end");

        host.Press(Centre);
        host.Wait(0.25);
        // This point is off the box, yet the end is still reported, and the half second after it
        // brings no more ticks.
        host.Release(new Vector2(20, 20));
        host.Wait(0.5);

        Assert.Equal(["long 1", "end"], events);
    }

    [Fact]
    public void An_element_that_moved_away_since_the_press_skips_ticks_until_it_comes_back()
    {
        using var host = new UiHost();
        var camera = host.Engine.CreateObject(ClickEventTriggerListener.UI_CAMERA_NAME).AddComponent<Camera>();
        camera.Projection = CameraProjection.Orthographic;
        camera.OrthographicSize = 300;
        camera.Node.Position = new Vector3(400, 300, -10);
        var (listener, events) = Listen(host);
        // A tick is skipped while the element is further than this from where it was at the press.
        // A shift of 30 exceeds 10; shifting back by 28 leaves 2, which is within it.
        listener.longPressDistance = 10;
        listener.onLongPress = n => events.Add($"long {n}");
        listener.onLongPressEnd = () => events.Add("end");

        host.Press(Centre);
        Shift(listener, 30);
        host.Wait(0.45);
        Assert.Empty(events);

        Shift(listener, -28);
        host.Wait(0.12);
        // The first tick delivered is numbered 1 although several periods passed while the element
        // was away: skipped ticks are not counted.
        Assert.Equal(["long 1"], events);

        Shift(listener, 28);
        host.Release(new Vector2(20, 20));
        host.Press(Centre);
        Shift(listener, 30);
        host.Wait(0.45);
        host.Release(Centre);
        // The second press had moved 30 away and never ticked, so releasing it adds no second end.
        Assert.Equal(["long 1", "end"], events);
    }

    [Fact]
    public void Disabling_the_listener_cancels_its_pending_click_and_ticks()
    {
        using var host = new UiHost();
        var (listener, events) = Listen(host);
        listener.onDoubleClick = () => events.Add("double");
        listener.onLongPress = n => events.Add($"long {n}");

        // With a double-click callback set, this click is still waiting for its partner when the
        // listener is disabled. The wait of 0.6 s outlasts the interval, so a click that survived
        // would show up.
        host.Click(Centre);
        host.Press(new Vector2(5, 5));
        listener.Enabled = false;
        host.Wait(0.6);

        Assert.Empty(events);
    }

    /// <summary>Scrolls the element sideways; the layout places it in the next frame.</summary>
    private static void Shift(ClickEventTriggerListener listener, float pixels) =>
        listener.GetComponent<RectNode>()!.AnchoredPosition += new Vector2(pixels, 0);

    /// <summary>
    /// Sets up a canvas with a 200 × 200 box and a listener that records clicks as "click x,y". The
    /// frame at the end lets the layout place the box, so callers can press at once.
    /// </summary>
    private static (ClickEventTriggerListener Listener, List<string> Events) Listen(UiHost host)
    {
        var canvas = host.Canvas();
        SceneObject box = host.Box("Box", canvas.Node, new Vector2(200, 200));
        var listener = ClickEventTriggerListener.Get(box.Node);
        var events = new List<string>();
        listener.onClick = (x, y) => events.Add($"click {x},{y}");
        host.Frame();
        return (listener, events);
    }
}
