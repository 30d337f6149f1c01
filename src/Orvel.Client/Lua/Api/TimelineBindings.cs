/*
 * Makes timelines, their outputs and clips, clip settings and easing curves available to Lua. A
 * script normally walks from a player to its `outputs`, then to each output's `clips` and a clip's
 * `settings`, and each step hands over objects whose members come from the script types built
 * here. `Register` forces those types into existence and then sets the globals. Stop notifications
 * pass through one `ScriptEvent` per player, kept in a weak table. Camera rotations cross the
 * boundary as Euler degrees and are converted on both read and write.
 */
using System.Runtime.CompilerServices;
using Orvel.Client.Context;
using Orvel.Client.Lua.Binding;
using Orvel.Client.Timeline;
using Orvel.Client.Timeline.Camera;
using Orvel.Client.Timeline.Impulse;
using Orvel.Engine.Cameras;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Timelines as scripts see them. A <c>TimelinePlayer</c> (<c>go:GetComponent("TimelinePlayer")</c>) has
/// <c>Play()</c>, <c>Pause()</c>, <c>Resume()</c>, <c>Stop()</c>, <c>time</c> (writable: a seek), <c>duration</c>,
/// <c>state</c> ("Stopped", "Playing" or "Paused"), <c>isPlaying</c>, <c>asset</c> (writable with a path or a loaded
/// timeline), <c>outputs</c> (each with <c>name</c> and <c>kind</c>), <c>SetBinding(outputName, object)</c>,
/// <c>GetBinding(outputName)</c> and the event <c>onStopped(player)</c>. An output's <c>clips</c> give each clip's
/// <c>name</c>, <c>start</c>, <c>duration</c> and <c>settings</c> (the camera and impulse clips' settings are
/// typed; others are opaque). The global <c>EaseManager</c> has every easing curve and <c>Sample</c>; the global
/// <c>OrvelCameraBehaviour</c> has the camera track's names and authoring operations; the battle tracks'
/// enumerations are global tables of their numbers.
/// </summary>
internal static class TimelineBindings
{
    /// <summary>
    /// Each player must keep a single `ScriptEvent`, because the event holds the list that `Remove`
    /// searches; a fresh one on each read of `onStopped` would never find a function added earlier.
    /// The table holds its keys weakly, and although the event's delegates refer back to the
    /// player, that does not keep the player alive.
    /// </summary>
    private static readonly ConditionalWeakTable<TimelinePlayer, ScriptEvent> StoppedOf = [];

    /// <summary>
    /// `asset` is declared as `object?` so that its setter can accept a path, a loaded timeline or
    /// nil, which `AssetFrom` sorts out; reading it gives the timeline, not the path. `SetBinding`
    /// with its third argument left out passes null for that output.
    /// </summary>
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

    /// <summary>
    /// The members have no setters, so a script can inspect a timeline here but changes what plays
    /// by assigning the player's `asset`.
    /// </summary>
    public static readonly ScriptType AssetType = new ScriptTypeBuilder<TimelineAsset>("TimelineAsset")
        .Property("name", static a => a.Name)
        .Property("duration", static a => a.Duration)
        .Property("outputs", static a => a.Outputs.ToArray())
        .Build();

    /// <summary>
    /// Clips are held by the output's track. `ToArray` copies them on each read, so an array a
    /// script keeps does not follow later changes, and a loop should read `clips` once.
    /// </summary>
    public static readonly ScriptType OutputType = new ScriptTypeBuilder<TimelineOutput>("TimelineOutput")
        .Property("name", static o => o.Name)
        .Property("kind", static o => o.Kind)
        .Property("clips", static o => o.Track.Clips.ToArray())
        .Build();

    /// <summary>
    /// `settings` is whatever object the clip's asset supplies, so its script members depend on
    /// that object's class having a script type of its own, as the camera and impulse behaviours
    /// do.
    /// </summary>
    public static readonly ScriptType ClipType = new ScriptTypeBuilder<TimelineClip>("TimelineClip")
        .Property("name", static c => c.DisplayName)
        .Property("start", static c => c.Start)
        .Property("duration", static c => c.Duration)
        .Property("settings", static c => c.Asset.AuthoredSettings)
        .Build();

    /// <summary>A camera clip's settings, and the camera operations of the track.</summary>
    public static readonly ScriptType CameraBehaviourType = new ScriptTypeBuilder<OrvelCameraBehaviour>("OrvelCameraBehaviour")
        .Property("cameraType", static b => b.cameraType, static (b, v) => b.cameraType = v)
        .Property("cameraTargetType", static b => b.cameraTargetType, static (b, v) => b.cameraTargetType = v)
        .Property("targetPosition", static b => b.targetPosition, static (b, v) => b.targetPosition = v)
        .Property("targetRotation", static b => Rotations.ToEulerDegrees(b.targetRotation), static (b, v) => b.targetRotation = Rotations.FromEulerDegrees(v))
        .Property("trackedDollyLookingAt", static b => b.trackedDollyLookingAt, static (b, v) => b.trackedDollyLookingAt = v)
        .Property("isRunning", static b => b.isRunning)
        .Method("ActiveCamera", 2, static call => call.Self<OrvelCameraBehaviour>().ActiveCamera(call.Object<VirtualCamera>(2)))
        .Method("SetBlendTime", 4, HostResults.One, static call => call.Push(call.Self<OrvelCameraBehaviour>().SetBlendTime(call.String(2), call.String(3), CameraBindings.Seconds(call, 4))))
        .Method("IsPositionVisible", 1, HostResults.One, static call => call.Push(call.Self<OrvelCameraBehaviour>().IsPositionVisible()))
        .Static("ResetCamera", 0, static _ => OrvelCameraBehaviour.ResetCamera(ClientContext.Current.Engine))
        .Static("GenerateSkillCameraTypeOptions", 0, HostResults.One, static call => call.Push(OrvelCameraBehaviour.GenerateSkillCameraTypeOptions(ClientContext.Current.Engine)))
        .StaticProperty("SkillCameraTargetTypeOptions", static () => OrvelCameraBehaviour.SkillCameraTargetTypeOptions.ToArray())
        .StaticProperty("MAIN_VIRTUAL_CAMERA_NAME", static () => OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME)
        .StaticProperty("VIRTUAL_CAMERA_NAME_1", static () => OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1)
        .StaticProperty("VIRTUAL_CAMERA_NAME_2", static () => OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_2)
        .StaticProperty("VIRTUAL_CAMERA_NAME_3", static () => OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_3)
        .Build();

    public static readonly ScriptType CameraTargetTypeOptionType = new ScriptTypeBuilder<CameraTargetTypeOption>("CameraTargetTypeOption")
        .Property("label", static o => o.Label)
        .Property("value", static o => o.Value)
        .Build();

    /// <summary>An impulse clip's settings: its definition, shared by every copy of the clip.</summary>
    public static readonly ScriptType ImpulseBehaviourType = new ScriptTypeBuilder<OrvelImpulseBehaviour>("OrvelImpulseBehaviour")
        .Property("impulseDefinition", static b => b.impulseDefinition, static (b, v) => b.impulseDefinition = v ?? throw new ScriptArgumentException(2, "an impulse clip needs a definition"))
        .Property("isRunning", static b => b.isRunning)
        .Build();

    /// <summary>What an impulse clip's shake looks like; shapes are their names ("Bump", "Recoil", "Explosion", "Rumble").</summary>
    public static readonly ScriptType ImpulseDefinitionType = new ScriptTypeBuilder<ImpulseDefinition>("ImpulseDefinition")
        .Property("shape", static d => d.Shape, static (d, v) => d.Shape = v)
        .Property("amplitude", static d => d.Amplitude, static (d, v) => d.Amplitude = v)
        .Property("rotationAmplitude", static d => d.RotationAmplitude, static (d, v) => d.RotationAmplitude = v)
        .Property("frequency", static d => d.Frequency, static (d, v) => d.Frequency = v)
        .Property("duration", static d => d.Duration, static (d, v) => d.Duration = v)
        .Property("radius", static d => d.Radius, static (d, v) => d.Radius = v)
        .Property("seed", static d => d.Seed, static (d, v) => d.Seed = v)
        .Build();

    /// <summary>
    /// Built once with the class and shared by the environments that `Register` installs it into.
    /// </summary>
    public static readonly ScriptType EaseManagerType = BuildEaseManager();

    /// <summary>
    /// Adds globals only and leaves the `Engine` table alone; the parameter is there to match
    /// `ScriptApi.Module`.
    /// </summary>
    public static void Register(LuaEnv env, LuaTable engine)
    {
        // Reading these fields runs the static initialisers, so the types exist before a script
        // receives such an object. `ScriptEvent.Type` lives in another class and needs its own
        // read. The camera and ease types are absent because the next calls read them.
        _ = (PlayerType, AssetType, OutputType, ClipType, CameraTargetTypeOptionType, ImpulseBehaviourType, ImpulseDefinitionType, ScriptEvent.Type);
        env.SetGlobalType("EaseManager", EaseManagerType);
        // `nameof` ties the global's name to the C# name, here and for the enumerations below, so
        // renaming one of these types also renames what scripts must write.
        env.SetGlobalType(nameof(OrvelCameraBehaviour), CameraBehaviourType);
        // `SetNumbers` converts each member with `Convert.ToInt32`, so a member whose value does
        // not fit an `int` would throw during registration.
        ScriptEnums.SetNumbers<EaseType>(env, nameof(EaseType));
        ScriptEnums.SetNumbers<enumProp>(env, nameof(enumProp));
        ScriptEnums.SetNumbers<EBulletType>(env, nameof(EBulletType));
        ScriptEnums.SetNumbers<enumAni>(env, nameof(enumAni));
        ScriptEnums.SetNumbers<SignalType>(env, nameof(SignalType));
        ScriptEnums.SetNumbers<CameraTargetType>(env, nameof(CameraTargetType));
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

    /// <summary>
    /// The method group binds to `ScriptHandler.Invoke&lt;T&gt;`, so the Lua function receives the
    /// player as its argument. `ScriptEvent` passes the same delegate instance to both the add and
    /// remove callbacks, which lets `-=` find it, and the casts hold because the wrapper creates
    /// exactly this delegate type.
    /// </summary>
    private static ScriptEvent NewStopped(TimelinePlayer player) => new(
        "onStopped",
        static h => new Action<TimelinePlayer>(h.Invoke),
        d => player.Stopped += (Action<TimelinePlayer>)d,
        d => player.Stopped -= (Action<TimelinePlayer>)d);

    private static ScriptType BuildEaseManager()
    {
        // `Sample` picks its overload by whether position 3 is missing: `Sample(0.5, ease)` reads
        // a value and a curve, while `Sample(0, 10, 0.5, ease)` reads start, end, value and curve.
        // A call with three arguments therefore takes the longer form and looks for its curve at
        // position 4.
        var builder = new ScriptTypeBuilder<object>("EaseManager")
            .Static("Sample", 4, HostResults.One, static call => call.IsMissing(3)
                ? call.Push(EaseManager.Sample(call.Float(1), call.Read<EaseType>(2)))
                : call.Push(EaseManager.Sample(call.Float(1), call.Float(2), call.Float(3), call.Read<EaseType>(4))))
            .Static("punch", 2, HostResults.One, static call => call.Push(EaseManager.punch(call.Float(1), call.Float(2))));

        // Every named curve, as the host names it: (start, end, value).
        foreach (var curve in Enum.GetValues<EaseType>())
        {
            // Punch does not fit the (start, end, value) shape; it is offered above as `punch`,
            // which takes two numbers.
            if (curve == EaseType.Punch)
            {
                continue;
            }

            // This lambda cannot be static because it captures `curve`; `foreach` gives each pass
            // its own variable, so each function keeps its own curve. Calling a curve by name with
            // (0, 10, 0.5) equals `Sample(0, 10, 0.5, curve)`, and a new `EaseType` member gains
            // its function here without further work.
            builder.Static(curve.ToString(), 3, HostResults.One, call => call.Push(EaseManager.Sample(call.Float(1), call.Float(2), call.Float(3), curve)));
        }

        return builder.Build();
    }
}
