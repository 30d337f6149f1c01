/*
 * Describes the camera components to scripts as a set of static script types, each built once when
 * the class is initialised and each deriving from SceneBindings.ComponentBase. Property lambdas
 * pass straight through to the component, while methods take the component as argument 1 and their
 * own arguments from position 2. Curve and Seconds turn script values into checked host values and
 * raise a ScriptArgumentException for bad ones. Register puts nothing on the engine table; it only
 * makes sure the types have been built.
 */
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Cameras;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Virtual cameras as scripts see them, reached with <c>go:GetComponent(…)</c>: a <c>CameraBrain</c>'s live camera,
/// blend state, default blend and <c>SetBlendTime</c>/<c>GetBlendTime</c>; a <c>VirtualCamera</c>'s priority, field
/// of view and targets; a <c>CameraDolly</c>'s path position; a <c>CameraPath</c>; an <c>ImpulseSource</c>'s
/// <c>Emit</c>; an <c>ImpulseListener</c>'s reaction. Blend curves are their names ("Cut", "Linear", "EaseIn",
/// "EaseOut", "EaseInOut"). A <c>Camera</c> gives its field of view and maps world points to the screen as it draws
/// them, so screen-space UI can follow what the brain shows.
/// </summary>
internal static class CameraBindings
{
    /// <summary>
    /// Curves cross as strings: the getter uses ToString and the setter goes through Curve, so an
    /// unknown name raises an error and leaves the old curve in place. The counts given to Method
    /// include the brain itself, hence 4 for SetBlendTime with its two camera names and its
    /// seconds. GetBlendTime gives nil when FindBlend has no entry for the pair, so a script can
    /// tell "no entry" from a blend of 0 seconds.
    /// </summary>
    public static readonly ScriptType CameraBrainType = new ScriptTypeBuilder<CameraBrain>("CameraBrain", SceneBindings.ComponentBase)
        .Property("liveCamera", b => b.LiveCamera)
        .Property("isBlending", b => b.IsBlending)
        .Property("blendFrom", b => b.BlendFrom)
        .Property("defaultSeconds", b => b.DefaultSeconds, (b, seconds) => b.DefaultSeconds = seconds)
        .Property("unscaledTime", b => b.UnscaledTime, (b, unscaled) => b.UnscaledTime = unscaled)
        .Property("defaultCurve", b => b.DefaultCurve.ToString(), (b, name) => b.DefaultCurve = Curve(name))
        .Method("SetBlendTime", 4, HostResults.One, static call =>
            call.Push(call.Self<CameraBrain>().SetBlendTime(call.String(2), call.String(3), Seconds(call, 4))))
        .Method("GetBlendTime", 3, HostResults.One, static call =>
            call.Self<CameraBrain>().FindBlend(call.String(2), call.String(3)) is { } entry ? call.Push(entry.Seconds) : call.PushNil())
        .Build();

    public static readonly ScriptType VirtualCameraType = new ScriptTypeBuilder<VirtualCamera>("VirtualCamera", SceneBindings.ComponentBase)
        .Property("priority", c => c.Priority, (c, priority) => c.Priority = priority)
        .Property("fieldOfView", c => c.FieldOfView, (c, degrees) => c.FieldOfView = degrees)
        .Property("follow", c => c.Follow, (c, node) => c.Follow = node)
        .Property("followOffset", c => c.FollowOffset, (c, offset) => c.FollowOffset = offset)
        .Property("lookAt", c => c.LookAt, (c, node) => c.LookAt = node)
        .Property("lookAtOffset", c => c.LookAtOffset, (c, offset) => c.LookAtOffset = offset)
        .Build();

    public static readonly ScriptType CameraDollyType = new ScriptTypeBuilder<CameraDolly>("CameraDolly", SceneBindings.ComponentBase)
        .Property("pathPosition", d => d.PathPosition, (d, position) => d.PathPosition = position)
        .Property("path", d => d.Path, (d, path) => d.Path = path)
        .Build();

    /// <summary>
    /// The length can only be read, since it has no setter here. Evaluate takes its one number at
    /// position 2, after the path itself.
    /// </summary>
    public static readonly ScriptType CameraPathType = new ScriptTypeBuilder<CameraPath>("CameraPath", SceneBindings.ComponentBase)
        .Property("length", p => p.Length)
        .Property("smooth", p => p.Smooth, (p, smooth) => p.Smooth = smooth)
        .Method("Evaluate", 2, HostResults.One, static call => call.Push(call.Self<CameraPath>().Evaluate(call.Float(2))))
        .Build();

    public static readonly ScriptType ImpulseSourceType = new ScriptTypeBuilder<ImpulseSource>("ImpulseSource", SceneBindings.ComponentBase)
        .Property("strength", s => s.Strength, (s, strength) => s.Strength = strength)
        .Method("Emit", 2, static call =>
        {
            // Held in a local because the source both supplies the fallback strength and does the
            // emitting.
            var source = call.Self<ImpulseSource>();
            // Without an argument the source's strength at the moment of the call is used, so a
            // script that sets strength to 2 and calls Emit() emits 2, while Emit(0.5) emits 0.5
            // and leaves the property at 2.
            source.Emit(call.IsMissing(2) ? source.Strength : call.Float(2));
        })
        .Build();

    public static readonly ScriptType ImpulseListenerType = new ScriptTypeBuilder<ImpulseListener>("ImpulseListener", SceneBindings.ComponentBase)
        .Property("reactionDuration", l => l.ReactionDuration, (l, seconds) => l.ReactionDuration = seconds)
        .Property("gain", l => l.Gain, (l, gain) => l.Gain = gain)
        .Property("isShaking", l => l.IsShaking)
        .Build();

    /// <summary>
    /// Scripts can read the field of view here but not set it; the writable one is on
    /// VirtualCamera.
    /// </summary>
    public static readonly ScriptType CameraType = new ScriptTypeBuilder<Camera>("Camera", SceneBindings.ComponentBase)
        .Property("fieldOfView", c => c.FieldOfView)
        .Method("WorldToScreenPoint", 2, HostResults.One, static call => call.Push(call.Self<Camera>().WorldToScreenPoint(call.Vector3(2))))
        .Build();

    /// <summary>
    /// Reading the fields forces the static initialisers to run now. Calling a method of a class
    /// without a static constructor does not promise that, so a new type should be added to this
    /// tuple too.
    /// </summary>
    public static void Register(LuaEnv env, LuaTable engine) =>
        _ = (CameraBrainType, VirtualCameraType, CameraDollyType, CameraPathType, ImpulseSourceType, ImpulseListenerType, CameraType);

    /// <summary>
    /// Checks the exact, case-sensitive name before parsing, because Enum.Parse alone would also
    /// take numbers and comma-separated lists: "1" and "Cut, Linear" are refused here, as are
    /// "linear" and null. The names in the message are written by hand, so a change to the enum
    /// needs a change there.
    /// </summary>
    private static CameraBlendCurve Curve(string? name) =>
        name is not null && Enum.GetNames<CameraBlendCurve>().Contains(name, StringComparer.Ordinal)
            ? Enum.Parse<CameraBlendCurve>(name)
            : throw new ScriptArgumentException(2, $"'{name}' is not a blend curve: use Cut, Linear, EaseIn, EaseOut or EaseInOut");

    internal static float Seconds(ScriptCall call, int position)
    {
        // The position is used both to read the number and to report it, so the error points at
        // the argument the script got wrong.
        var seconds = call.Float(position);
        // IsFinite turns away NaN and both infinities. Zero passes, 0.5 passes, and -0.5 raises
        // the error.
        return float.IsFinite(seconds) && seconds >= 0
            ? seconds
            : throw new ScriptArgumentException(position, "a blend time is a finite number of seconds, zero or more");
    }
}
