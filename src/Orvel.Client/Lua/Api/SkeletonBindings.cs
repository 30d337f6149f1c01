using System.Runtime.CompilerServices;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Skeleton;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Skeleton players as scripts see them, reached with <c>go:GetComponent("SkeletonAnimation")</c>:
/// <c>animationName</c> (writable: a different name starts that animation), <c>SetAnimation(name[, loop])</c>
/// (always restarts), <c>HasAnimation(name)</c>, <c>animations</c> (the names in file order), <c>loop</c>,
/// <c>timeScale</c>, <c>time</c> and <c>unscaledTime</c> (all writable), <c>materials</c>, and the events
/// <c>onCompleted(name)</c> and <c>onLooped(name)</c>, subscribed with <c>Add</c> and <c>Remove</c>.
/// </summary>
internal static class SkeletonBindings
{
    private static readonly ConditionalWeakTable<SkeletonAnimation, ScriptEvent> CompletedOf = [];
    private static readonly ConditionalWeakTable<SkeletonAnimation, ScriptEvent> LoopedOf = [];

    public static readonly ScriptType PlayerType = new ScriptTypeBuilder<SkeletonAnimation>("SkeletonAnimation", SceneBindings.ComponentBase)
        .Property("animationName", static s => s.AnimationName, static (s, v) => s.AnimationName = v ?? "")
        .Property("animations", static s => s.AnimationNames.ToArray())
        .Property("loop", static s => s.Loop, static (s, v) => s.Loop = v)
        .Property("timeScale", static s => s.TimeScale, static (s, v) => s.TimeScale = v)
        .Property("time", static s => s.Time, static (s, v) => s.Time = v)
        .Property("unscaledTime", static s => s.UnscaledTime, static (s, v) => s.UnscaledTime = v)
        .Property("materials", static s => s.Materials.ToArray())
        .Property("onCompleted", static s => CompletedOf.GetValue(s, static p => NewEvent(p, "onCompleted", completed: true)))
        .Property("onLooped", static s => LoopedOf.GetValue(s, static p => NewEvent(p, "onLooped", completed: false)))
        .Method("SetAnimation", 3, static call =>
        {
            var player = call.Self<SkeletonAnimation>();
            player.SetAnimation(call.String(2), call.IsMissing(3) ? player.Loop : call.Bool(3));
        })
        .Method("HasAnimation", 2, HostResults.One, static call => call.Push(call.Self<SkeletonAnimation>().HasAnimation(call.String(2))))
        .Build();

    /// <summary>Builds the types, so players reach scripts with their members.</summary>
    public static void Register(LuaEnv env, LuaTable engine) => _ = (PlayerType, ScriptEvent.Type);

    /// <summary>Scripts hear the animation's name; the player is the one they subscribed on.</summary>
    private static ScriptEvent NewEvent(SkeletonAnimation player, string name, bool completed) => new(
        name,
        static h => new Action<SkeletonAnimation, string>((_, animation) => h.Invoke(animation)),
        d =>
        {
            if (completed)
            {
                player.Completed += (Action<SkeletonAnimation, string>)d;
            }
            else
            {
                player.Looped += (Action<SkeletonAnimation, string>)d;
            }
        },
        d =>
        {
            if (completed)
            {
                player.Completed -= (Action<SkeletonAnimation, string>)d;
            }
            else
            {
                player.Looped -= (Action<SkeletonAnimation, string>)d;
            }
        });
}
