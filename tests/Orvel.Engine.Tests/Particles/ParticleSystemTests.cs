/*
 * Tests the life of a particle system: its clock, bursts, stopping, pausing, reaching child
 * systems, curves, forces, the particle limit and emission along a moving path. Systems come from
 * ParticleFixture and advance in one of two ways: the host steps frames for the systems playing in
 * it, or Simulate restarts one system, runs it for a given time and leaves it paused. Many
 * expected counts are rate times time, so frame counts, rates and lifetimes must be changed
 * together. Tests that compare particles one by one create both systems with the same name and
 * matching settings, since they need the same random draws.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Particles;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineTestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Simulating_in_one_call_gives_the_particles_of_playing_as_long_at_30_and_at_60_frames_a_second()
    {
        // A whole number of frames at both rates: 39 / 30 and 78 / 60 are both 1.3 s. Another
        // length needs new frame counts below.
        const float SECONDS = 1.3f;
        // Stepping a host advances the systems playing in it, so each frame rate needs a host of
        // its own.
        using var at30 = new EngineTestHost();
        using var at60 = new EngineTestHost();
        var simulated = ParticleFixture.Create(_test.Engine, "Fx", ParticleFixture.Busy);
        var played30 = ParticleFixture.Create(at30.Engine, "Fx", ParticleFixture.Busy);
        var played60 = ParticleFixture.Create(at60.Engine, "Fx", ParticleFixture.Busy);

        simulated.Simulate(SECONDS);
        at30.StepFrames(39, 1f / 30f);
        at60.StepFrames(78, 1f / 60f);

        Assert.True(simulated.IsPaused);
        // Guards the loop below, which would pass without comparing anything if no particle were
        // alive.
        Assert.True(simulated.ParticleCount > 40, $"only {simulated.ParticleCount} particles: the fixture should keep many alive");
        foreach (var played in new[] { played30, played60 })
        {
            Assert.Equal(simulated.ParticleCount, played.ParticleCount);
            Assert.Equal(simulated.Time, played.Time, 4);
            for (var i = 0; i < simulated.ParticleCount; i++)
            {
                var (a, b) = (simulated.Particles[i], played.Particles[i]);
                Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-4f, $"particle {i}: {a.Position} against {b.Position}");
                Assert.Equal(a.Size, b.Size, 4);
                Assert.True(Near(a.Color, b.Color), $"particle {i}: {a.Color} against {b.Color}");
            }
        }
    }

    /// <summary>
    /// The frame is time × fps rounded up, and at least 1: 0.25 × 30 = 7.5 gives frame 8, 0.3 × 24
    /// = 7.2 gives 8, and a burst at 0 fires in the first frame.
    /// </summary>
    public static TheoryData<float, float, int> Bursts => new()
    {
        // frames per second, burst time, the frame (from 1) whose end first reaches the burst time
        { 60, 0.25f, 15 },
        { 30, 0.25f, 8 },
        { 60, 0, 1 },
        { 50, 0.1f, 5 },
        { 24, 0.3f, 8 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_fires_whole_in_the_frame_that_reaches_its_time(float fps, float time, int frame)
    {
        var system = ParticleFixture.Create(_test.Engine, "Burst", s =>
        {
            ParticleFixture.StillBurst(s, 0);
            // Replaces the first burst in place instead of adding another, so the asserts below
            // expect 7 and nothing else.
            s.Emission.Bursts[0] = new ParticleBurst(time, 7);
        });

        // Stops one frame short of the burst. For frame 1 this steps nothing, so the assert then
        // shows that creating the system does not fire a burst at time 0.
        _test.StepFrames(frame - 1, 1 / fps);
        Assert.Equal(0, system.ParticleCount);
        _test.Step(1 / fps);
        Assert.Equal(7, system.ParticleCount);
        // Twenty more frames show that the burst neither fires again nor fires its remainder late.
        _test.StepFrames(20, 1 / fps);
        Assert.Equal(7, system.ParticleCount);
    }

    [Fact]
    public void A_burst_count_range_is_drawn_once_per_firing_and_a_looping_burst_fires_every_cycle()
    {
        var system = ParticleFixture.Create(_test.Engine, "Loop", s =>
        {
            ParticleFixture.StillBurst(s, 0);
            s.Main.Looping = true;
            s.Main.Duration = 0.5f;
            s.Emission.Bursts[0] = new ParticleBurst(0.1f, new ParticleRange(5, 10));
        });

        var counts = new List<int>();
        for (var cycle = 0; cycle < 4; cycle++)
        {
            var before = system.ParticleCount;
            // Fifteen frames of 1/30 s make one cycle of 0.5 s, so each window holds the burst
            // time of 0.1 s once. The difference in count equals the births only while no particle
            // dies during the four cycles.
            _test.StepFrames(15, 1 / 30f);
            counts.Add(system.ParticleCount - before);
        }

        Assert.All(counts, added => Assert.InRange(added, 5, 10));
        // The range check alone would also pass for a fixed count, so at least two cycles have to
        // differ.
        Assert.True(counts.Distinct().Count() > 1, $"every cycle drew the same count: {string.Join(", ", counts)}");
    }

    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear)]
    public void Stopping_ends_emission_and_either_lets_live_particles_finish_or_clears_them(ParticleStopBehavior behavior)
    {
        var system = ParticleFixture.Create(_test.Engine, "Stream", s =>
        {
            s.Main.StartLifetime = 0.5f;
            s.Emission.RateOverTime = 60;
        });
        _test.StepFrames(30);
        var live = system.ParticleCount;
        // In a steady stream, rate × lifetime particles are alive: 60 × 0.5 = 30, with some room
        // for births and deaths at the edges.
        Assert.InRange(live, 25, 35);

        system.Stop(behavior: behavior);
        Assert.False(system.IsPlaying);
        // Clearing takes effect within the Stop call itself, so no frame is stepped before these
        // asserts.
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            Assert.Equal(0, system.ParticleCount);
            Assert.False(system.IsAlive());
            return;
        }

        Assert.Equal(live, system.ParticleCount);
        Assert.True(system.IsAlive());
        var frames = 0;
        // Checks frame by frame that the count never rises. A particle born just before the stop
        // lives 0.5 s, about 30 frames, so the loop should end by itself. The frame limit keeps a
        // system that never empties from hanging the test: it leaves with frames at 32, which the
        // range check below rejects.
        for (var previous = live; system.ParticleCount > 0 && frames <= 31; previous = system.ParticleCount)
        {
            _test.StepFrames(1);
            frames++;
            Assert.True(system.ParticleCount <= previous, $"frame {frames}: a stopped system emits nothing ({previous} → {system.ParticleCount})");
        }

        Assert.InRange(frames, 20, 31);
        Assert.False(system.IsAlive());
        _test.StepFrames(10);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_dies_after_its_cycle_and_last_lifetime_while_a_looping_one_lives_on()
    {
        var once = ParticleFixture.Create(_test.Engine, "Once", s =>
        {
            s.Main.Looping = false;
            s.Main.Duration = 0.5f;
            s.Main.StartDelay = 0.25f;
            s.Main.StartLifetime = 0.3f;
            s.Emission.RateOverTime = 20;
        });
        // Looping is not set here, so the last asserts of this test rely on the fixture and the
        // defaults leaving it on.
        var looping = ParticleFixture.Create(_test.Engine, "Looping", s =>
        {
            s.Main.Duration = 0.5f;
            s.Main.StartLifetime = 0.3f;
            s.Emission.RateOverTime = 20;
        });

        // In its start delay a system is alive with nothing to show yet.
        _test.StepFrames(12);
        Assert.Equal(0, once.ParticleCount);
        Assert.True(once.IsAlive() && once.IsPlaying);

        // Emission runs from 0.25 s to 0.75 s; the last particle dies at 1.05 s.
        _test.StepFrames(36);
        // 12 + 36 = 48 frames of 1/60 s reach 0.8 s, past the end of emission but before the last
        // death, so the system is alive without emitting.
        Assert.True(once.IsAlive() && once.ParticleCount > 0);
        Assert.False(once.IsEmitting);
        // Brings the clock to 62 frames, about 1.033 s, just short of the last death. The single
        // frame after it reaches 1.05 s, where the system must end.
        _test.StepFrames(14);
        Assert.True(once.IsAlive());
        _test.StepFrames(1);
        Assert.False(once.IsAlive());
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.ParticleCount);

        _test.StepFrames(300);
        Assert.True(looping.IsAlive() && looping.IsPlaying);
        // 20 a second × 0.3 s keeps 6 alive, give or take one at the moment of counting.
        Assert.InRange(looping.ParticleCount, 5, 7);
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_where_it_stopped()
    {
        var system = ParticleFixture.Create(_test.Engine, "Pausing", s => s.Emission.RateOverTime = 30);
        _test.StepFrames(20);
        system.Pause();
        // ToArray takes a copy, so the snapshot cannot change along with the live particles and
        // the comparison after the pause means something.
        var frozen = system.Particles.ToArray();
        var time = system.Time;
        _test.StepFrames(20);
        Assert.True(system.IsPaused && !system.IsPlaying);
        Assert.Equal(frozen, system.Particles.ToArray());
        Assert.Equal(time, system.Time);

        system.Play();
        _test.StepFrames(10);
        // The clock goes on from the paused time; a restart would show ten frames only.
        Assert.Equal(time + (10 * EngineTestHost.FRAME), system.Time, 4);
        Assert.True(system.ParticleCount > frozen.Length);

        // A system simulated past its end is finished: play starts it over rather than resuming nothing.
        system.Main.Looping = false;
        // Turning looping off first lets the system come to an end within the 20 s; a looping one
        // would still be alive.
        system.Simulate(20);
        Assert.False(system.IsAlive());
        system.Play();
        _test.StepFrames(10);
        Assert.True(system.IsPlaying && system.ParticleCount > 0);
        // Ten frames counted from zero, not from 20 s, show that play started the system over.
        Assert.Equal(10 * EngineTestHost.FRAME, system.Time, 4);
        // NaN makes every ordered comparison false, so a plain check for negative times would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => system.Simulate(float.NaN));
    }

    [Fact]
    public void Operations_with_children_reach_the_systems_of_active_descendants_only()
    {
        var parent = ParticleFixture.Create(_test.Engine, "Parent", s => s.Emission.RateOverTime = 30);
        var child = ParticleFixture.Create(_test.Engine, "Child", s => s.Emission.RateOverTime = 30, parent.Node);
        var grandchild = ParticleFixture.Create(_test.Engine, "Grandchild", s => s.Emission.RateOverTime = 30, child.Node);
        var hidden = ParticleFixture.Create(_test.Engine, "Hidden", s => s.Emission.RateOverTime = 30, parent.Node);
        // Hidden is switched off while it is playing, and the later asserts depend on that: it
        // must keep this state when the parent's calls pass over it.
        hidden.SceneObject.SetActive(false);

        parent.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        // Asks about the parent alone. With its children included, the answer is still true,
        // because this Stop did not reach them.
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive(withChildren: true), "its children still play");

        parent.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
        Assert.True(hidden.IsPlaying, "an inactive descendant is not one of the children");

        // Simulate with children restarts each child as if it had played that long by itself.
        using var alone = new EngineTestHost();
        // Has the same name and rate as the grandchild but stands alone in another host, so an
        // exact match shows that being reached through a parent makes no difference.
        var reference = ParticleFixture.Create(alone.Engine, "Grandchild", s => s.Emission.RateOverTime = 30);
        reference.Simulate(0.7f);
        parent.Simulate(0.7f, withChildren: true);
        Assert.True(parent.IsPaused && child.IsPaused && grandchild.IsPaused);
        Assert.Equal(reference.Particles.ToArray(), grandchild.Particles.ToArray());

        parent.Play();
        _test.Step();
        Assert.True(parent.IsPlaying && child.IsPlaying && grandchild.IsPlaying);
        // Play resumes the paused grandchild at 0.7 s and the step adds one frame; had it
        // restarted, the time would be one frame only.
        Assert.Equal(0.7f + EngineTestHost.FRAME, grandchild.Time, 4);
    }

    [Fact]
    public void Activating_an_object_starts_its_systems_that_play_on_awake_from_the_beginning()
    {
        var awake = ParticleFixture.Create(_test.Engine, "Awake", s => s.Emission.RateOverTime = 30);
        // A child of the awake system, so activating the parent object also activates this one,
        // and it must still stay idle.
        var waiting = ParticleFixture.Create(_test.Engine, "Waiting", s => s.Emission.RateOverTime = 30, awake.Node, playOnAwake: false);
        _test.StepFrames(30);
        Assert.True(awake.ParticleCount > 0);
        Assert.False(waiting.IsPlaying);
        Assert.Equal(0, waiting.ParticleCount);

        awake.SceneObject.SetActive(false);
        _test.StepFrames(5);
        awake.SceneObject.SetActive(true);
        // Read before another step: activation itself clears the old particles and sets the clock
        // back, without waiting for a frame.
        Assert.Equal(0, awake.ParticleCount);
        Assert.Equal(0, awake.Time);
        Assert.False(waiting.IsPlaying);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_each_particles_life()
    {
        var system = ParticleFixture.Create(_test.Engine, "Fade", s =>
        {
            ParticleFixture.StillBurst(s, 20);
            s.Main.StartLifetime = 1;
            s.Main.StartSize = 0.4f;
            s.Main.StartColor = new Color(1, 0.5f, 0.25f);
            // With a lifetime of 1 s, age in seconds is also the fraction of life. Alpha runs
            // linearly between keys: 0.25 lies halfway from 1 to 0.2, giving 0.6, and 0.75 lies
            // halfway from 0.2 to 0, giving 0.1. Size multiplies the start size: at 0.25 it is 0.4
            // × 1.5 = 0.6. Green stays at the start colour's 0.5 because the curve holds it at 1.
            s.ColorOverLifetime = [new(0, Color.White), new(0.5f, new Color(1, 1, 1, 0.2f)), new(1, new Color(1, 1, 1, 0))];
            s.SizeOverLifetime = [new(0, 1), new(1, 3)];
        });

        foreach (var (at, alpha, size) in new[] { (0.25f, 0.6f, 0.6f), (0.5f, 0.2f, 0.8f), (0.75f, 0.1f, 1.0f) })
        {
            // Each call starts again from zero, so the times are absolute ages. If they added up,
            // the second pass would stand at 0.75 instead of 0.5.
            system.Simulate(at);
            Assert.Equal(20, system.ParticleCount);
            foreach (var p in system.Particles)
            {
                Assert.Equal(alpha, p.Color.A, 2);
                Assert.Equal(0.5f, p.Color.G, 3);
                Assert.Equal(size, p.Size, 2);
            }
        }

        system.Simulate(1.01f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Gravity_and_velocity_over_lifetime_move_particles_in_their_space()
    {
        var system = ParticleFixture.Create(_test.Engine, "Fall", s =>
        {
            ParticleFixture.StillBurst(s, 1);
            s.Main.Gravity = 1;
            s.VelocityOverLifetime = new Vector3(2, 0, 0);
            // Puts the birth point at the origin, so the position after 1 s is the distance
            // travelled.
            s.Shape.Radius = 0;
        });

        system.Simulate(1);
        var p = system.Particles[0];
        Assert.Equal(2, p.Position.X, 2);
        // Falling for 1 s covers g / 2 = 4.905. One decimal leaves room for the error of
        // integrating in steps.
        Assert.Equal(-9.81f / 2, p.Position.Y, 1);
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
    }

    [Fact]
    public void Particles_beyond_the_maximum_are_dropped_without_changing_the_others()
    {
        var capped = ParticleFixture.Create(_test.Engine, "Same", s =>
        {
            ParticleFixture.StillBurst(s, 50);
            s.Main.MaxParticles = 10;
        });
        var roomy = ParticleFixture.Create(_test.Engine, "Same", s => ParticleFixture.StillBurst(s, 50));
        capped.Simulate(0.1f);
        roomy.Simulate(0.1f);
        Assert.Equal(10, capped.ParticleCount);
        // The limit keeps the first ten births in order, and the dropped ones must not shift the
        // random values of those kept.
        Assert.Equal(roomy.Particles[..10].ToArray(), capped.Particles.ToArray());

        // A maximum changed while playing holds from the next step on.
        var stream = ParticleFixture.Create(_test.Engine, "Stream", s => s.Emission.RateOverTime = 120);
        _test.StepFrames(30);
        stream.Main.MaxParticles = 20;
        _test.Step();
        // About 60 particles were alive after 30 frames at 120 a second, so a lowered maximum also
        // removes live particles and does not merely block new ones.
        Assert.Equal(20, stream.ParticleCount);
        stream.Main.MaxParticles = 100;
        _test.StepFrames(30);
        // The 20 kept plus 120 × 0.5 s = 60 new ones make 80, give or take one, provided none dies
        // in that time.
        Assert.InRange(stream.ParticleCount, 79, 81);
    }

    [Fact]
    public void A_moving_emitter_in_world_space_emits_along_its_path_through_the_frame()
    {
        const int STEPS = 10;
        var system = ParticleFixture.Create(_test.Engine, "Bolt", s =>
        {
            s.Main.SimulationSpace = ParticleSimulationSpace.World;
            s.Main.StartLifetime = 100;
            s.Main.StartSpeed = 1;
            // One particle per simulation step, so a particle's index tells which sub-step it was
            // born in. The long lifetime keeps that order free of deaths.
            s.Emission.RateOverTime = ParticleSystem.STEPS_PER_SECOND;
            s.Shape.Radius = 0;
            s.Shape.Angle = 0;
            // With no radius and no angle, particles leave one point straight along +z. Placing
            // that point one unit ahead makes a turn of the emitter swing the birth point as well
            // as the direction.
            s.Shape.Position = new Vector3(0, 0, 1);
        });

        // Placed after it started, as a script places a new effect: no motion, so its first frame is all born there.
        system.Node.Position = new Vector3(5, 0, 0);
        _test.Step(STEPS * ParticleSystem.STEP);
        Assert.Equal(STEPS, system.ParticleCount);
        Assert.All(system.Particles.ToArray(), p => Assert.True(MathF.Abs(p.Position.X - 5) < 1e-4f, $"{p.Position}"));

        // A quarter turn about y takes +z to +x, and the move and turn both happen within one
        // frame of ten steps.
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        system.Node.Position = new Vector3(6, 0, 0);
        system.Node.Rotation = to;
        _test.Step(STEPS * ParticleSystem.STEP);

        Assert.Equal(2 * STEPS, system.ParticleCount);
        for (var k = 1; k <= STEPS; k++)
        {
            // Born at the end of sub-step k, at the pose k/STEPS of the way, then flown for the steps left.
            var f = (float)k / STEPS;
            // At k = 5, f is 0.5 and the turn is 45°, so the direction is about (0.707, 0, 0.707)
            // and the birth point (6.207, 0, 0.707), with five steps left to fly.
            var turn = Quaternion.Slerp(Quaternion.Identity, to, f);
            var direction = Vector3.Transform(Vector3.UnitZ, turn);
            var born = new Vector3(5 + f, 0, 0) + direction;
            // The first frame's ten particles hold indices 0 to 9, so sub-step 1 of this frame is
            // at index 10.
            var p = system.Particles[STEPS + k - 1];
            Assert.True(Vector3.Distance(direction, p.Velocity) < 1e-4f, $"sub-step {k}: velocity {p.Velocity}, expected {direction}");
            Assert.True(Vector3.Distance(born + (direction * ((STEPS - k) * ParticleSystem.STEP)), p.Position) < 1e-4f, $"sub-step {k}: {p.Position}");
        }
    }

    /// <summary>
    /// Compares channel by channel, alpha included, since the two ways of advancing time may differ
    /// by float rounding.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.A - b.A) < 1e-4f;
}
