using System.Runtime.CompilerServices;
using Orvel.Client.Context;
using Orvel.Client.Lua.Binding;
using Orvel.Client.Timeline;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Timelines as scripts see them. A <c>TimelinePlayer</c> (<c>go:GetComponent("TimelinePlayer")</c>) has
/// <c>Play()</c>, <c>Pause()</c>, <c>Resume()</c>, <c>Stop()</c>, <c>time</c> (writable: a seek), <c>duration</c>,
/// <c>state</c> ("Stopped", "Playing" or "Paused"), <c>isPlaying</c>, <c>asset</c> (writable with a path or a loaded
/// timeline), <c>outputs</c> (each with <c>name</c> and <c>kind</c>), <c>SetBinding(outputName, object)</c>,
/// <c>GetBinding(outputName)</c> and the event <c>onStopped(player)</c>. The global <c>EaseManager</c> has every
/// easing curve and <c>Sample</c>; the battle tracks' enumerations are global tables of their numbers.
/// </summary>
internal static class TimelineBindings
{
    private static readonly ConditionalWeakTable<TimelinePlayer, ScriptEvent> StoppedOf = [];

    public static readonly ScriptType PlayerType = new ScriptTypeBuilder<TimelinePlayer>("TimelinePlayer", SceneBindings.ComponentBase)
        .Property("time", static p => p.Time, static (p, v) => p.Time = v)
        .Property("duration", static p => p.Duration)
        .Property("state", static p => p.State)
        .Property("isPlaying", static p => p.IsPlaying)
        .Property<object?>("asset", static p => p.Asset, static (p, v) => p.Asset = AssetFrom(v))
        .Property("outputs", static p => p.Outputs.ToArray())
        .Property("onStopped", static p => StoppedOf.GetValue(p, NewStopped))
        .Method("Play", 1, HostResults.One, static call => call.Push(call.Self<TimelinePlayer>().Play()))
        .Method("Pause", 1, static call => call.Self<TimelinePlayer>().Pause())
        .Method("Resume", 1, static call => call.Self<TimelinePlayer>().Resume())
        .Method("Stop", 1, static call => call.Self<TimelinePlayer>().Stop())
        .Method("SetBinding", 3, static call => call.Self<TimelinePlayer>().SetBinding(call.String(2), call.IsMissing(3) ? null : call.Read<object>(3)))
        .Method("GetBinding", 2, HostResults.One, static call => call.Push(call.Self<TimelinePlayer>().GetBinding(call.String(2))))
        .Build();

    public static readonly ScriptType AssetType = new ScriptTypeBuilder<TimelineAsset>("TimelineAsset")
        .Property("name", static a => a.Name)
        .Property("duration", static a => a.Duration)
        .Property("outputs", static a => a.Outputs.ToArray())
        .Build();

    public static readonly ScriptType OutputType = new ScriptTypeBuilder<TimelineOutput>("TimelineOutput")
        .Property("name", static o => o.Name)
        .Property("kind", static o => o.Kind)
        .Build();

    public static readonly ScriptType EaseManagerType = BuildEaseManager();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        _ = (PlayerType, AssetType, OutputType, ScriptEvent.Type);
        env.SetGlobalType("EaseManager", EaseManagerType);
        ScriptEnums.SetNumbers<EaseType>(env, nameof(EaseType));
        ScriptEnums.SetNumbers<enumProp>(env, nameof(enumProp));
        ScriptEnums.SetNumbers<EBulletType>(env, nameof(EBulletType));
        ScriptEnums.SetNumbers<enumAni>(env, nameof(enumAni));
        ScriptEnums.SetNumbers<SignalType>(env, nameof(SignalType));
    }

    /// <summary>A timeline from what a script assigns: a loaded one, a content path, or nil for none.</summary>
    private static TimelineAsset? AssetFrom(object? value) => value switch
    {
        null => null,
        TimelineAsset asset => asset,
        string path => ClientContext.Current.Engine.Assets.Load<TimelineAsset>(path)
            ?? throw new ScriptArgumentException(2, $"there is no timeline '{path}' in the content"),
        _ => throw new ScriptArgumentException(2, $"a player's asset is a timeline or its path, not a {value.GetType().Name}"),
    };

    private static ScriptEvent NewStopped(TimelinePlayer player) => new(
        "onStopped",
        static h => new Action<TimelinePlayer>(h.Invoke),
        d => player.Stopped += (Action<TimelinePlayer>)d,
        d => player.Stopped -= (Action<TimelinePlayer>)d);

    private static ScriptType BuildEaseManager()
    {
        var builder = new ScriptTypeBuilder<object>("EaseManager")
            .Static("Sample", 4, HostResults.One, static call => call.IsMissing(3)
                ? call.Push(EaseManager.Sample(call.Float(1), call.Read<EaseType>(2)))
                : call.Push(EaseManager.Sample(call.Float(1), call.Float(2), call.Float(3), call.Read<EaseType>(4))))
            .Static("punch", 2, HostResults.One, static call => call.Push(EaseManager.punch(call.Float(1), call.Float(2))));

        // Every named curve, as the host names it: (start, end, value).
        foreach (var curve in Enum.GetValues<EaseType>())
        {
            if (curve == EaseType.Punch)
            {
                continue;
            }

            builder.Static(curve.ToString(), 3, HostResults.One, call => call.Push(EaseManager.Sample(call.Float(1), call.Float(2), call.Float(3), curve)));
        }

        return builder.Build();
    }
}
