/*
 * Checks the promises of the test host itself: time moves only by the steps it is given, log
 * entries are sorted by level, the data folder goes away on disposal, and waiting is bounded. The
 * first test disposes its host midway so that it can look at the disk afterwards.
 */
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests;

/// <summary>The shared test host, which every other test leans on.</summary>
public sealed class EngineTestHostTests
{
    [Fact]
    public void It_runs_on_a_manual_clock_captures_the_log_and_deletes_its_folder()
    {
        string folder;
        using (var host = new EngineTestHost())
        {
            folder = host.Folder;
            // A file left in the folder makes sure that disposal also deletes a folder that is not
            // empty.
            File.WriteAllText(Path.Combine(folder, "left.txt"), "x");
            host.Engine.Log.Info("hello");
            host.Engine.Log.Warning("careful");
            host.Engine.Log.Error("broken");

            // Three frames of 0.5 s put the clock at exactly 1.5 s, however long the test really
            // takes.
            host.StepFrames(3, 0.5f);

            Assert.Equal(1.5, host.Engine.Time.RealTimeSinceStart, 6);
            Assert.Equal(3, host.Engine.Time.FrameCount);
            Assert.Equal(["hello", "careful", "broken"], host.Log.Lines);
            Assert.Equal(["careful"], host.Log.Warnings.Select(e => e.Text));
            Assert.Equal(["broken"], host.Log.Errors.Select(e => e.Text));
            Assert.True(host.Engine.MainThread.IsMainThread);
        }

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Waiting_steps_frames_until_the_condition_holds_and_gives_up_naming_what_it_waited_for()
    {
        using var host = new EngineTestHost();

        // The result is the number of frames stepped, 4 from a fresh host.
        Assert.Equal(4, host.WaitUntil(() => host.Engine.Time.FrameCount == 4, "four frames"));

        var timeout = Assert.Throws<TimeoutException>(() => host.WaitUntil(() => false, "a door that never opens", seconds: 0.05));
        Assert.Contains("a door that never opens", timeout.Message, StringComparison.Ordinal);
    }
}
