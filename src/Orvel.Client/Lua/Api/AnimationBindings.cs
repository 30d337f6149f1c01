using System.Runtime.CompilerServices;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Animation;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Animators as scripts see them, reached with <c>go:GetComponent("Animator")</c>: <c>Play(state[, crossFade])</c>
/// (false for an unknown state), <c>Sample(clipName, t)</c> to pose a clip at a time, <c>currentState</c>,
/// <c>normalizedTime</c>, <c>crossFadeWeight</c>, <c>speed</c> and <c>unscaledTime</c> (both writable), <c>clips</c>
/// (the controller's clips in order, each with <c>name</c>, <c>length</c> and <c>wrapMode</c>) and the event
/// <c>onStateEnded(stateName)</c>, subscribed with <c>Add</c> and <c>Remove</c>.
/// </summary>
internal static class AnimationBindings
{
    private static readonly ConditionalWeakTable<Animator, ScriptEvent> StateEndedOf = [];

    public static readonly ScriptType AnimatorType = new ScriptTypeBuilder<Animator>("Animator", SceneBindings.ComponentBase)
        .Property("currentState", static a => a.CurrentState)
        .Property("normalizedTime", static a => a.NormalizedTime)
        .Property("crossFadeWeight", static a => a.CrossFadeWeight)
        .Property("speed", static a => a.Speed, static (a, v) => a.Speed = v)
        .Property("unscaledTime", static a => a.UnscaledTime, static (a, v) => a.UnscaledTime = v)
        .Property("clips", static a => a.Clips.ToArray())
        .Property("onStateEnded", static a => StateEndedOf.GetValue(a, NewStateEnded))
        .Method("Play", 3, HostResults.One, static call =>
            call.Push(call.Self<Animator>().Play(call.String(2), call.IsMissing(3) ? 0f : call.Float(3))))
        .Method("Sample", 3, HostResults.One, static call => call.Push(call.Self<Animator>().Sample(call.String(2), call.Float(3))))
        .Build();

    public static readonly ScriptType ClipType = new ScriptTypeBuilder<AnimationClip>("AnimationClip")
        .Property("name", static c => c.Name)
        .Property("length", static c => c.Length)
        .Property("wrapMode", static c => c.WrapMode.ToString())
        .Build();

    /// <summary>Builds the types, so animators and clips reach scripts with their members.</summary>
    public static void Register(LuaEnv env, LuaTable engine) => _ = (AnimatorType, ClipType, ScriptEvent.Type);

    private static ScriptEvent NewStateEnded(Animator animator) => new(
        "onStateEnded",
        static h => new Action<string>(h.Invoke),
        d => animator.StateEnded += (Action<string>)d,
        d => animator.StateEnded -= (Action<string>)d);
}
