/*
 * Steps a particle system by hand from Lua and checks its counters and state after each call. The
 * system on Effect has a child system, which shows which calls reach the children and which stay
 * with the parent. A last loop checks that Simulate refuses durations it can't step through.
 */
using Orvel.Engine.Particles;

namespace Orvel.Client.Tests.Lua.ScriptApi;

/// <summary>Scripts drive particle systems through the component: play, stop, simulate, read their state.</summary>
public sealed class ParticleScriptTests
{
    [Fact]
    public void A_script_simulates_stops_and_reads_a_particle_system_and_sets_its_renderers_sorting_order()
    {
        using var host = TestHost.WithLua();
        var effect = host.Engine.CreateObject("Effect");
        // The object stays inactive until its settings and its child are in place, so playback
        // can't begin with default values.
        effect.SetActive(false);
        var system = effect.AddComponent<ParticleSystem>();
        system.Main.Duration = 1.5f;
        system.Main.StartDelay = 0.5f;
        system.Emission.RateOverTime = 20;
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        var child = host.Engine.CreateObject("Child", effect.Node).AddComponent<ParticleSystem>();
        effect.SetActive(true);

        // One second of simulation less the 0.5 s start delay leaves 0.5 s of emission at 20 a
        // second, hence 10 particles, while time still counts the whole second. Simulate leaves
        // the system paused until Play.
        var results = TestHost.Run("""
            local go = Engine.SceneObject.Find('Effect')
            local ps = go:GetComponent('ParticleSystem')
            go:GetComponent('ParticleSystemRenderer').sortingOrder = 12
            ps:Simulate(1.0)
            local simulated, paused, time = ps.particleCount, ps.isPaused, ps.time
            ps:Play()
            local playing = ps.isPlaying
            ps:Stop(false, true)
            local afterStop = ps.particleCount
            return ps.duration + ps.startDelay, simulated, paused, time, playing, afterStop, ps:IsAlive(false), ps:IsAlive()
            """);

        // Stop(false, true) leaves the children out and clears the particles, so the parent alone
        // is no longer alive, but IsAlive() without an argument also counts the child, which still
        // plays.
        Assert.Equal([2.0, 10L, true, 1.0, true, 0L, false, true], results.Select(r => r is float f ? Math.Round(f, 3) : r is double d ? Math.Round(d, 3) : r).ToArray());
        Assert.Equal(12, renderer.SortingOrder);
        Assert.True(child.IsPlaying, "the stop left the child alone");
        Assert.True(child.IsPaused == false && child.Time > 0.99f, "the simulate with children reached the child");

        foreach (var seconds in new[] { "-1", "math.huge", "0/0" })
        {
            var error = Assert.ThrowsAny<Exception>(() => TestHost.Run($"Engine.SceneObject.Find('Effect'):GetComponent('ParticleSystem'):Simulate({seconds})"));
            Assert.Contains("a finite number of seconds", error.Message, StringComparison.Ordinal);
        }
    }
}
