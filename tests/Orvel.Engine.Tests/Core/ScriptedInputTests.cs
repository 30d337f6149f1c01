/*
 * Checks scripted input from text to device state: ScriptedInputParser turns script lines into
 * events, and ScriptedInput, added to the engine as a system, plays them as frames are stepped.
 * Tests read the device after a step, or after each one where the exact frame matters. Scripts
 * count pixels from the top left, while the device's y runs up from the bottom, so a script's y is
 * taken from the screen height. Sections headed by after or once are held until a matching line
 * appears in the engine's log.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Core.Input;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Core;

public sealed class ScriptedInputTests : IDisposable
{
    private readonly EngineTestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_tap_presses_at_its_time_and_releases_in_the_next_frame_with_top_left_coordinates()
    {
        var device = _test.Engine.Device;
        device.SetScreenSize(800, 600);
        _test.Engine.AddSystem(new ScriptedInput(ScriptedInputParser.Parse("0.1 tap 100 50  # top-left pixels\n0.2 key Escape\n", "taps.txt")));
        var pressedAt = new List<long>();
        var releasedAt = new List<long>();
        for (var i = 0; i < 10; i++)
        {
            // Frame 2 is the first to reach 0.1 s (2 x 0.05), so the press falls there and the
            // release in frame 3.
            _test.StepFrames(1, 0.05f);
            if (device.WasButtonPressed(MouseButton.Left))
            {
                pressedAt.Add(_test.Engine.Time.FrameCount);
                // The script's y of 50 becomes 600 - 50 = 550.
                Assert.Equal(new Vector2(100, 550), device.MousePosition);
            }

            if (device.WasButtonReleased(MouseButton.Left))
            {
                releasedAt.Add(_test.Engine.Time.FrameCount);
            }
        }

        Assert.Equal([2L], pressedAt);
        Assert.Equal([3L], releasedAt);
    }

    [Fact]
    public void A_drag_moves_the_pointer_from_start_to_end_over_its_duration_then_releases()
    {
        var device = _test.Engine.Device;
        device.SetScreenSize(800, 600);
        var input = new ScriptedInput(ScriptedInputParser.Parse("0 drag 0 600 400 600 1", "drag.txt"));
        _test.Engine.AddSystem(input);
        _test.StepFrames(1, 0.25f);
        Assert.True(device.IsButtonHeld(MouseButton.Left));
        // The first frame presses at the start point even though 0.25 s have passed; y 600 in the
        // script is 0 on the device.
        Assert.Equal(Vector2.Zero, device.MousePosition);
        _test.StepFrames(1, 0.25f);
        // At 0.5 s of a 1 s drag the pointer is halfway along its 400 pixels. At 1 s, in frame 4,
        // it arrives and is released in that same frame.
        Assert.Equal(new Vector2(200, 0), device.MousePosition);
        _test.StepFrames(2, 0.25f);
        Assert.Equal(new Vector2(400, 0), device.MousePosition);
        Assert.False(device.IsButtonHeld(MouseButton.Left));
        Assert.True(input.IsFinished);
    }

    [Fact]
    public void Lines_after_a_wait_play_timed_from_the_frame_its_log_line_was_seen_and_each_wait_takes_a_line_of_its_own()
    {
        var device = _test.Engine.Device;
        device.SetScreenSize(800, 600);
        const string SCRIPT = "after [menu] shown\n0.2 tap 10 10\n0.4 key Escape\nafter [menu] shown\n0 key Enter\n";
        var input = new ScriptedInput(ScriptedInputParser.Parse(SCRIPT, "waits.txt"), _test.Engine.Log);
        _test.Engine.AddSystem(input);
        var pressed = new List<string>();
        // Steps one frame at a time because a press shows only in the frame it happens; each is
        // noted as name@frame.
        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                _test.StepFrames(1, 0.25f);
                pressed.AddRange(new[] { ("tap", device.WasButtonPressed(MouseButton.Left)), ("Escape", device.WasKeyPressed(Key.Escape)), ("Enter", device.WasKeyPressed(Key.Enter)) }
                    .Where(p => p.Item2).Select(p => $"{p.Item1}@{_test.Engine.Time.FrameCount}"));
            }
        }

        // Two seconds pass, well beyond the 0.2 and 0.4 of the script, which shows that those
        // times do not count from the start of play.
        Step(8);
        Assert.Empty(pressed);

        // Another thread logs it, as the game's loaders do; the frame after it starts the section.
        var logger = new Thread(() => _test.Engine.Log.Info("[menu] shown"));
        logger.Start();
        Assert.True(logger.Join(TimeSpan.FromSeconds(10)));
        Step(8);

        // The one line started the first wait's section only: Enter waits for a line of its own.
        Assert.Equal(["tap@10", "Escape@11"], pressed);
        Assert.False(input.IsFinished);
        // The wait's text needs only to be part of the logged line. Time 0 plays in the very frame
        // that sees it, frame 17.
        _test.Engine.Log.Info("[menu] shown again");
        Step(2);
        Assert.Equal(["tap@10", "Escape@11", "Enter@17"], pressed);
        Assert.True(input.IsFinished);
    }

    [Fact]
    public void A_once_wait_takes_a_line_written_before_the_script_got_there_and_an_after_wait_does_not()
    {
        const string SCRIPT = "after [video] ended\n0 key Escape\nonce [sdk] login\n0 key Enter\nafter [sdk] login\n0 key Space\n";
        _test.Engine.AddSystem(new ScriptedInput(ScriptedInputParser.Parse(SCRIPT, "once.txt"), _test.Engine.Log));
        var device = _test.Engine.Device;
        var pressed = new List<Key>();
        void Step()
        {
            _test.StepFrames(1, 0.25f);
            // Keys pressed in the same frame are listed in the order of this array, so the test
            // does not tell whether Escape and Enter share a frame.
            pressed.AddRange(new[] { Key.Escape, Key.Enter, Key.Space }.Where(device.WasKeyPressed));
        }

        // Logged while the script still waits for the video, so nothing may play yet, but the
        // later once wait must remember it.
        _test.Engine.Log.Info("[sdk] login");
        Step();
        Assert.Empty(pressed);

        _test.Engine.Log.Info("[video] ended");
        Step();
        Step();

        // The login came first: the once wait is over with the video, the after wait waits for a login to come.
        Assert.Equal([Key.Escape, Key.Enter], pressed);
        _test.Engine.Log.Info("[sdk] login");
        Step();
        Step();
        Assert.Equal([Key.Escape, Key.Enter, Key.Space], pressed);
    }

    [Fact]
    public void Typed_text_is_what_follows_the_verb_without_the_spaces_that_line_up_the_columns()
    {
        var events = ScriptedInputParser.Parse("4.0        text      hello world  \r\n", "text.txt");

        // The padding before the text and the trailing spaces and line end are dropped; the space
        // between the words stays.
        Assert.Equal("hello world", Assert.Single(events).Text);
    }

    [Theory]
    [InlineData("after   # nothing to wait for", "needs the text of a log line")]
    [InlineData("1 fly 2 3", "unknown verb 'fly'")]
    [InlineData("x tap 1 2", "x tap 1 2")]
    [InlineData("1 tap 1", "line")]
    [InlineData("1 key Hyper", "unknown key 'Hyper'")]
    [InlineData("-1 quit", "zero or more")]
    public void A_bad_line_is_refused_with_its_file_and_line_number(string line, string expected)
    {
        // The comment put in front makes the bad line the second one, so the number in the message
        // must count comment lines too.
        var error = Assert.Throws<FormatException>(() => ScriptedInputParser.Parse("# comment\n" + line, "input.txt"));
        Assert.StartsWith("input.txt:2:", error.Message, StringComparison.Ordinal);
        // For the case that expects "line", only the file and line number are checked, not the
        // wording.
        Assert.Contains(expected == "line" ? "input.txt:2" : expected, error.Message);
    }
}
