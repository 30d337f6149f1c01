/*
 * Checks how an engine is put together: the order of work inside a frame, the set of standard
 * modules, the errors for missing or repeated modules, and the thread a frame must run on. The
 * ordering test lets probes, a component, a task and a post write into one shared journal, then
 * compares it with the full expected list. The other tests look at the module registry or at the
 * exception thrown. Each test gets its own host, which Dispose releases.
 */
using System.Collections;
using Orvel.Engine.Animation;
using Orvel.Engine.Audio;
using Orvel.Engine.Cameras;
using Orvel.Engine.Core;
using Orvel.Engine.Gestures;
using Orvel.Engine.Novel;
using Orvel.Engine.Particles;
using Orvel.Engine.Physics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Skeleton;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.Timeline;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;
using Orvel.Engine.Video;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests;

public sealed class EngineModulesTests : IDisposable
{
    private readonly EngineTestHost _test = TestHosts.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Every_step_runs_in_its_place_around_the_component_calls_tasks_and_posts_whatever_the_registration_order()
    {
        var journal = new List<string>();
        // Registered last step first, so the expected order can come only from each system's Step
        // and not from the order of AddSystem calls.
        foreach (var step in Enum.GetValues<FrameStep>().Reverse())
        {
            _test.Engine.AddSystem(new StepProbe(step, journal));
        }

        var recorder = _test.Engine.CreateObject("r").AddComponent<Recorder>();
        recorder.Journal = journal;
        _test.Engine.CreateObject("timed").AddComponent<TimedProbe>().Journal = journal;
        _test.Engine.Tasks.Start(Task(journal));
        // Drops whatever was noted while the objects and the task were set up, so that the journal
        // holds exactly one frame.
        journal.Clear();
        // Posted before the step, so it waits in the queue and is expected between the Gestures
        // and Events systems.
        _test.Engine.MainThread.Post(_ => journal.Add("posted"), null);

        _test.Step();

        // A probe's name comes after the engine's own work of that phase: "r:first" and "r:frame"
        // before "Components", "task" and "timed" before "Tasks", "r:after" before "AfterFrame".
        Assert.Equal(
            [
                "Input", "Gestures", "posted", "Events", "r:first", "r:frame", "Components", "task", "timed", "Tasks",
                "Animation", "Timelines", "Particles", "r:after", "AfterFrame", "CameraBrain", "AfterCameras", "Layout", "Draw",
            ],
            journal);
    }

    [Fact]
    public void The_standard_modules_are_registered_once_in_order_and_a_second_registration_is_refused()
    {
        Assert.Equal(
            [typeof(RenderWorld), typeof(PhysicsWorld), typeof(AudioSystem), typeof(VideoSystem), typeof(UISystem), typeof(GestureSystem), typeof(TweenSystem), typeof(AnimationSystem), typeof(SkeletonSystem), typeof(TimelineSystem), typeof(ParticleWorld), typeof(CameraSystem), typeof(AdvSystem)],
            _test.Engine.Modules.Registered);
        Assert.Same(_test.Engine.UI(), _test.Engine.Modules.Get<UISystem>());

        // The host has already added the standard modules, so the second call fails on the first
        // of them, RenderWorld.
        var again = Assert.Throws<InvalidOperationException>(() => EngineComposition.AddStandardModules(_test.Engine));
        Assert.Contains("RenderWorld is already registered", again.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => _test.Engine.Modules.Add(new TweenSystem()));
        // Neither refused call left an entry behind: the count is still the 13 types listed above.
        Assert.Equal(13, _test.Engine.Modules.Registered.Count);
    }

    [Fact]
    public void Asking_a_bare_engine_for_a_module_names_the_missing_module()
    {
        // Built directly rather than through a test host, so no modules are added. TryGet answers
        // false, while the UI() and Physics() shortcuts throw and name the type.
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_test.Folder, _test.Folder) });

        Assert.False(engine.Modules.TryGet<UISystem>(out _));
        Assert.Contains("UISystem is not registered", Assert.Throws<InvalidOperationException>(() => engine.UI()).Message, StringComparison.Ordinal);
        Assert.Contains("PhysicsWorld is not registered", Assert.Throws<InvalidOperationException>(() => engine.Physics()).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_run_off_the_main_thread_is_refused_in_every_build()
    {
        // A thread of its own: a pool thread could be the one that built the host.
        Exception? failure = null;
        // The exception is caught inside the thread, because one that escaped a thread would bring
        // down the whole test process. Join then makes sure the result is written before it is
        // read.
        var other = new Thread(() => failure = Record.Exception(() => _test.Step()));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)), "the other thread did not finish");

        Assert.IsType<InvalidOperationException>(failure);
        // The refusal comes before the frame is counted.
        Assert.Equal(0, _test.Engine.Time.FrameCount);
    }

    /// <summary>
    /// Yields once before writing, so the entry comes from the frame that resumes the task and not
    /// from the call that starts it.
    /// </summary>
    private static IEnumerator Task(List<string> journal)
    {
        yield return null;
        journal.Add("task");
    }

    private sealed class StepProbe(FrameStep step, List<string> journal) : IFrameSystem
    {
        public FrameStep Step => step;

        public void Run(GameEngine engine) => journal.Add(step.ToString());
    }

    private sealed class TimedProbe : Component
    {
        public List<string> Journal { get; set; } = [];

        public void Timed() => Journal.Add("timed");

        /// <summary>
        /// A delay of zero still goes through the timer queue, so "timed" appears in the stepped
        /// frame, after the resumed task.
        /// </summary>
        protected override void OnCreated() => CallLater(nameof(Timed), 0);
    }
}
