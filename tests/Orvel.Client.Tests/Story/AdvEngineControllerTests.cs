/*
 * Tests the controller that starts, tracks and stops story scenarios, with and without a Lua story
 * system. A rig supplies the host, the engine and the controller, and With loads scenario rows
 * given as text. Tests jump to a label, step frames while the scenario runs, and check the order
 * of the callbacks, the playing state and the log. Jumps run synchronously up to the first row
 * that waits, so a scenario without a wait is over before the call returns. The Lua tests add a
 * storySystem table whose functions are called when a story starts and stops.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Client.Story;
using Orvel.Client.Tests.Lua;
using static Orvel.Client.Tests.Story.StoryRig;

namespace Orvel.Client.Tests.Story;

public sealed class AdvEngineControllerTests
{
    private const string START = "*Start";

    /// <summary>
    /// "Start" waits for 0.1 seconds and so spans several frames, while "Quick" ends in the frame
    /// it begins. Tests choose between them to see a running scenario or an immediate end.
    /// </summary>
    private static readonly string[] Chapter = ["*Start", Row("Wait", "0.1"), Row("End"), "*Quick", Row("End")];

    [Fact]
    public void The_validated_jump_drops_the_star_starts_the_loaded_scenario_and_completes_when_it_ends()
    {
        using var rig = WithoutLua().With(Chapter);
        var calls = new List<string>();

        // The form with four arguments checks the label first and drops its star, so "*Start" is
        // played as "Start".
        rig.Controller.JumpScenario(START, () => calls.Add("start"), () => calls.Add("complete"), () => calls.Add("failed"));

        // The start callback has run before the jump returns, while completion has to wait for
        // later frames.
        Assert.Equal(["start"], calls);
        Assert.True(rig.Controller.IsPlaying);
        Assert.Equal("Start", rig.Engine.ScenarioPlayer.CurrentLabel);
        rig.Host.FramesUntil(() => !rig.Controller.IsPlaying, "the scenario to end");
        Assert.Equal(["start", "complete"], calls);
    }

    [Theory]
    [InlineData("", AdvEngineController.EMPTY_LABEL_ERROR)]
    [InlineData(null, AdvEngineController.EMPTY_LABEL_ERROR)]
    [InlineData("*Nowhere", "Nowhere是一个尚未加载或不存在的脚本。")]
    public void A_failed_validated_jump_calls_only_onFailed_before_its_error_line(string? label, string error)
    {
        using var rig = WithoutLua().With(Chapter);
        var calls = new List<string>();
        // Starts at -1 so that indexing the log fails if the failure callback is not called.
        var linesAtFailure = -1;

        rig.Controller.JumpScenario(label, () => calls.Add("start"), () => calls.Add("complete"), () =>
        {
            calls.Add("failed");
            // The number of lines logged so far is also the index of the next one. Finding the
            // error at that index proves that the callback came before it.
            linesAtFailure = rig.Host.Logs.Count;
        });
        // Extra frames give a wrongly started scenario time to show itself.
        rig.Host.Frames(2);

        Assert.Equal(["failed"], calls);
        Assert.False(rig.Controller.IsPlaying);
        Assert.Equal(error, rig.Host.Logs[linesAtFailure].Text);
        Assert.Null(rig.Engine.ScenarioPlayer.CurrentLabel);
    }

    [Fact]
    public void The_unchecked_overloads_hand_the_label_to_the_engine_as_given_and_a_same_frame_end_completes_at_once()
    {
        using var rig = WithoutLua().With(Chapter);
        var completed = 0;

        rig.Controller.JumpScenario("*Quick", () => completed++);

        Assert.False(rig.Controller.IsPlaying);
        // The scenario ended within the call, so completion has been reported without stepping a
        // frame.
        Assert.Equal(1, completed);
        Assert.Contains("[adv] scenario Quick", rig.Host.Lines(Engine.Core.LogLevel.Info));

        // The form without a failure callback skips the controller's own check, so an unknown
        // label gives no "not loaded" error from it.
        rig.Controller.JumpScenario("Nowhere");
        Assert.False(rig.Controller.IsPlaying);
        Assert.DoesNotContain(rig.Host.Lines(Engine.Core.LogLevel.Error), l => l.Contains("尚未加载", StringComparison.Ordinal));
    }

    [Fact]
    public void JumpScenarioAsync_hands_back_the_sequence_unstarted_for_the_caller_to_run()
    {
        using var rig = WithoutLua().With(Chapter);
        var completed = false;

        // This just builds the sequence. Nothing happens in the two frames below until the caller
        // starts it.
        var sequence = rig.Controller.JumpScenarioAsync("Start", () => completed = true);
        rig.Host.Frames(2);
        Assert.False(rig.Controller.IsPlaying);
        Assert.Null(rig.Engine.ScenarioPlayer.CurrentLabel);

        // Starting the task runs its first step at once, so the controller is playing on the next
        // line without a frame in between.
        rig.Host.Engine.Tasks.Start(sequence, rig.Controller);
        Assert.True(rig.Controller.IsPlaying);
        rig.Host.FramesUntil(() => completed, "the sequence to end");
        Assert.False(rig.Controller.IsPlaying);
    }

    [Fact]
    public void Disabling_the_controller_ends_its_sequences_without_completing_them()
    {
        using var rig = WithoutLua().With(Chapter);
        var completed = false;
        rig.Controller.JumpScenario("Start", () => completed = true);

        // Disabling stops the sequences that belong to the controller, including the one that
        // would clear the playing state.
        rig.Controller.Enabled = false;
        rig.Host.Frames(10);

        // Nothing is left to reset the flag, so it stays true although no sequence is running;
        // callers cannot take it as proof of progress.
        Assert.True(rig.Controller.IsPlaying);
        Assert.False(completed);
    }

    [Fact]
    public void The_message_speed_saved_by_the_first_change_is_what_reset_puts_back()
    {
        using var rig = WithoutLua().With(Chapter);
        var config = rig.Engine.Config;
        config.MessageSpeed = 45;

        // With no earlier change there is no saved speed, so a reset leaves the current one alone.
        rig.Controller.ResetMessageSpeed();
        Assert.Equal(45, config.MessageSpeed);

        rig.Controller.ChangeMessageSpeed(10);
        // The second change must not overwrite the saved speed: 45 was stored when 10 was set, so
        // a reset gives 45 and not 10.
        rig.Controller.ChangeMessageSpeed(80);
        Assert.Equal(80, config.MessageSpeed);
        rig.Controller.ResetMessageSpeed();
        Assert.Equal(45, config.MessageSpeed);
        rig.Controller.ChangeMessageSpeed(5);
        rig.Controller.ResetMessageSpeed();
        Assert.Equal(45, config.MessageSpeed);
    }

    [Fact]
    public void StopStory_without_lua_stops_the_video_and_clears_the_engine()
    {
        // The five second wait keeps the scenario open, so the background and the video are still
        // there when the story is stopped.
        using var rig = WithoutLua().With("*Start", Row("Bg", "Room"), Row("BgMovie", "Assets/Story/Layer.tsv", "true"), Row("Wait", "5"));
        rig.Controller.JumpScenario("Start");
        Assert.NotNull(rig.Engine.GraphicManager.VideoManager.VideoObject);

        rig.Controller.StopStory(true);

        Assert.Null(rig.Engine.GraphicManager.VideoManager.VideoObject);
        Assert.Null(rig.Engine.GraphicManager.BgManager.FindObject("BG"));
        Assert.True(rig.Engine.IsEndOrPauseScenario);
        // The engine reports the end at once, but the controller's sequence is given one frame to
        // notice it before its flag is checked.
        rig.Host.Frames(1);
        Assert.False(rig.Controller.IsPlaying);
    }

    [Fact]
    public void The_scripts_story_system_is_called_as_methods_and_a_missing_function_fails_with_its_name()
    {
        // The function is defined with a colon, so the comparison prints true only if the
        // controller passes the table as self.
        using var rig = WithLua("""
            storySystem = {}
            function storySystem:onStartStory() print('start', self == storySystem) end
            """).With(Chapter);

        rig.Controller.JumpScenario("Quick");
        Assert.Contains("start\ttrue", rig.Host.Printed);

        var error = Assert.Throws<LuaException>(() => rig.Controller.StopStory(false));
        Assert.Equal("no such function onStopStory", error.Message);
        Assert.True(rig.Engine.IsEndOrPauseScenario);

        // The function is added after the failed call and is found by the next one, so it is
        // looked up at the time of the call.
        TestHost.Run("function storySystem:onStopStory(isSkip) print('stop', self == storySystem, isSkip) end");
        rig.Controller.StopStory(true);
        Assert.Contains("stop\ttrue\ttrue", rig.Host.Printed);
    }

    [Fact]
    public void A_jump_whose_story_start_fails_raises_the_error_and_is_not_left_playing()
    {
        using var rig = WithLua("storySystem = {}").With(Chapter);

        // The script error passes through the jump to the caller, and the controller must still
        // undo its playing state.
        var error = Assert.Throws<LuaException>(() => rig.Controller.JumpScenario("Quick"));

        Assert.Equal("no such function onStartStory", error.Message);
        Assert.False(rig.Controller.IsPlaying);
        Assert.True(rig.Engine.IsEndOrPauseScenario);
    }

    [Fact]
    public void Scripts_reach_the_controller_and_every_jump_form()
    {
        using var rig = WithLua("storySystem = { onStartStory = function() end }").With(Chapter);

        // The number of arguments selects the form. Two are the label and completion, three add a
        // failure callback at the end, and four put a start callback before completion. The empty
        // label in the third call therefore prints "failed 2".
        TestHost.Run("""
            local c = Engine.SceneObject.Find('Story'):GetComponent('AdvEngineController')
            c:JumpScenario('Quick', function() print('done 1') end)
            c:JumpScenario('*Quick', function() print('start') end, function() print('done 3') end, function() print('failed') end)
            c:JumpScenario('', function() print('done 2') end, function() print('failed 2') end)
            c:ChangeMessageSpeed(12)
            print('playing', c.IsPlaying, c.AdvEngine.MessageSpeed, c.AdvEngine.IsEndOrPauseScenario)
            """);

        // Lines that begin with a bracket, such as the engine's "[adv] scenario" lines, are
        // filtered out. The speed prints as 12.0 because it reaches Lua as a float.
        Assert.Equal(["done 1", "start", "done 3", "failed 2", "playing\tfalse\t12.0\ttrue"], rig.Host.Printed.Where(l => !l.StartsWith('[')));
    }
}
