/*
 * Exposes particle systems and their renderers to Lua by building two static script types on top
 * of `SceneBindings.ComponentBase`. Lambdas read arguments by position, where 1 is the object
 * itself, then forward to the engine component. `Register` only has to touch the two fields, since
 * that runs the static initialisers which build them.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Particles;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Particle systems and their renderers as scripts see them, reached with <c>go:GetComponent("ParticleSystem")</c>:
/// <c>Play([withChildren = true])</c>, <c>Pause([withChildren])</c>, <c>Stop([withChildren[, clear = false]])</c>,
/// <c>Clear([withChildren])</c>, <c>Simulate(t[, withChildren[, restart = true]])</c>, <c>IsAlive([withChildren])</c>
/// and the read-only <c>particleCount</c>, <c>isPlaying</c>, <c>isPaused</c>, <c>time</c>, <c>duration</c>,
/// <c>startDelay</c>; a <c>ParticleSystemRenderer</c>'s <c>sortingOrder</c> reads and writes.
/// </summary>
internal static class ParticleBindings
{
    /// <summary>
    /// `Stop` defaults its two flags in opposite directions: `Stop()` includes children but only
    /// stops emission, while `Stop(true, true)` also clears.
    /// </summary>
    public static readonly ScriptType ParticleSystemType = new ScriptTypeBuilder<ParticleSystem>("ParticleSystem", SceneBindings.ComponentBase)
        .Property("particleCount", s => s.ParticleCount)
        .Property("isPlaying", s => s.IsPlaying)
        .Property("isPaused", s => s.IsPaused)
        .Property("time", s => s.Time)
        .Property("duration", s => s.Main.Duration)
        .Property("startDelay", s => s.Main.StartDelay)
        .Method("Play", 2, static call => call.Self<ParticleSystem>().Play(WithChildren(call)))
        .Method("Pause", 2, static call => call.Self<ParticleSystem>().Pause(WithChildren(call)))
        .Method("Stop", 3, static call => call.Self<ParticleSystem>().Stop(
            WithChildren(call),
            !call.IsMissing(3) && call.Bool(3) ? ParticleStopBehavior.StopEmittingAndClear : ParticleStopBehavior.StopEmitting))
        .Method("Clear", 2, static call => call.Self<ParticleSystem>().Clear(WithChildren(call)))
        .Method("Simulate", 4, static call =>
        {
            var seconds = call.Float(2);
            // The negated comparison also catches NaN, for which `seconds >= 0` is false; a plain
            // `seconds < 0` would let it through.
            if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
            {
                throw new ScriptArgumentException(2, "a particle system simulates a finite number of seconds, zero or more");
            }

            // Both flags default to true, so `Simulate(1.5)` means 1.5 seconds, children included,
            // with a restart.
            call.Self<ParticleSystem>().Simulate(seconds, WithChildren(call), call.IsMissing(4) || call.Bool(4));
        })
        .Method("IsAlive", 2, HostResults.One, static call => call.Push(call.Self<ParticleSystem>().IsAlive(WithChildren(call))))
        .Build();

    public static readonly ScriptType ParticleSystemRendererType = new ScriptTypeBuilder<ParticleSystemRenderer>("ParticleSystemRenderer", SceneBindings.ComponentBase)
        .Property("sortingOrder", r => r.SortingOrder, (r, order) => r.SortingOrder = order)
        .Build();

    public static void Register(LuaEnv env, LuaTable engine) => _ = (ParticleSystemType, ParticleSystemRendererType);

    /// <summary>
    /// The missing test comes first, so `Bool` reads position 2 only when there is an argument.
    /// </summary>
    private static bool WithChildren(ScriptCall call) => call.IsMissing(2) || call.Bool(2);
}
