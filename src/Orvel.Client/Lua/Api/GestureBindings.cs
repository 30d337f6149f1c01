/*
 * Offers finger tracking and gesture arithmetic to scripts. A script gets fingers either from the
 * fingers property or from a filter made by NewFilter, then passes the list to a query such as
 * GetPinchRatio, which Fingers turns back into an array for the host. Lists going out are copied
 * by ToArray, so a script can keep one beyond the frame. Register publishes only the Gestures
 * table; finger and filter objects reach scripts as results.
 */
using Orvel.Client.Context;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Gestures;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Touch gestures as scripts see them, the table <c>Engine.Gestures</c>: this frame's <c>fingers</c>, a finger
/// filter tied to an owner object (<c>NewFilter(owner[, ignoreStartedOverUI = true])</c>) and the queries over a
/// list of fingers. Screen positions are pixels from the bottom-left, y up.
/// </summary>
internal static class GestureBindings
{
    /// <summary>
    /// A finger is read-only to scripts: none of these properties has a setter.
    /// </summary>
    public static readonly ScriptType FingerType = new ScriptTypeBuilder<Finger>("Finger")
        .Property("id", static f => f.Id)
        .Property("screenPosition", static f => f.ScreenPosition)
        .Property("lastScreenPosition", static f => f.LastScreenPosition)
        .Property("startScreenPosition", static f => f.StartScreenPosition)
        .Property("startedOverUI", static f => f.StartedOverUI)
        .Property("startedOver", static f => f.StartedOver)
        .Property("isLifted", static f => f.IsLifted)
        .Property("isMouse", static f => f.IsMouse)
        .Build();

    /// <summary>
    /// GetFingers runs Collect on each call and returns a fresh array, so changing
    /// ignoreStartedOverUI affects the next call and not a list already handed out.
    /// </summary>
    public static readonly ScriptType FingerFilterType = new ScriptTypeBuilder<FingerFilter>("FingerFilter")
        .Property("ignoreStartedOverUI", static f => f.IgnoreStartedOverUI, static (f, v) => f.IgnoreStartedOverUI = v)
        .Property("owner", static f => f.Owner)
        .Method("GetFingers", 1, HostResults.One, static call => call.Push(ToArray(call.Self<FingerFilter>().Collect())))
        .Build();

    public static readonly ScriptType GroundProjectionType = new ScriptTypeBuilder<GroundProjection>("GroundProjection")
        .Property("height", static g => g.Height, static (g, v) => g.Height = v)
        .Build();

    public static readonly ScriptType GesturesType = new ScriptTypeBuilder<object>("Gestures")
        .StaticProperty("fingers", static () => ToArray(ClientContext.Current.Engine.Gestures().Fingers))
        .Static("NewFilter", 2, HostResults.One, static call =>
        {
            // With no second argument the test stops at IsMissing and gives true; otherwise the
            // script's own value decides, so NewFilter(owner, false) keeps fingers that began over
            // the UI.
            var filter = new FingerFilter { IgnoreStartedOverUI = call.IsMissing(2) || call.Bool(2) };
            // The owner is required, and the filter is attached to it before the script receives
            // it.
            filter.Attach(call.Object<SceneObject>(1));
            return call.Push(filter);
        })
        .Static("GetScreenCentre", 1, HostResults.One, static call => call.Push(Gesture.ScreenCentre(Fingers(call))))
        .Static("GetLastScreenCentre", 1, HostResults.One, static call => call.Push(Gesture.LastScreenCentre(Fingers(call))))
        .Static("GetTwistDegrees", 1, HostResults.One, static call => call.Push(Gesture.TwistDegrees(Fingers(call))))
        .Static("GetPinchRatio", 1, HostResults.One, static call => call.Push(Gesture.PinchRatio(Fingers(call))))
        .Static("GetGroundDelta", 4, HostResults.One, static call =>
        {
            // The height is optional and falls back to 0. The projection is built for this one
            // call, so nothing carries over to the next.
            var ground = new GroundProjection { Height = call.IsMissing(4) ? 0 : call.Float(4) };
            // The arguments are the camera and then two screen positions, each read as a
            // two-dimensional vector.
            return call.Push(ground.Delta(call.Object<Camera>(1), call.Read<System.Numerics.Vector2>(2), call.Read<System.Numerics.Vector2>(3)));
        })
        .Static("DampenFactor", 2, HostResults.One, static call => call.Push(Gesture.DampenFactor(call.Float(1), call.Float(2))))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // These types get no entry on the engine table; naming them here makes sure they are built
        // by the time scripts run.
        _ = (FingerType, FingerFilterType, GroundProjectionType);
        using var statics = env.StaticsTable(GesturesType);
        engine.RawSet("Gestures", statics);
    }

    /// <summary>A script's copy of a finger list: the host's lists are reused every frame.</summary>
    private static Finger[] ToArray(IReadOnlyList<Finger> fingers)
    {
        // The array has exactly as many slots as there are fingers, so no fingers gives an empty
        // array and not null. Only the list is copied: the elements are the same Finger values the
        // host's list held.
        var copy = new Finger[fingers.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = fingers[i];
        }

        return copy;
    }

    /// <summary>
    /// Reads the list that the queries take as argument 1. A null result becomes an empty array, so
    /// the Gesture functions always receive an array, though possibly one with no fingers.
    /// </summary>
    private static Finger[] Fingers(ScriptCall call) => call.Read<Finger[]>(1) ?? [];
}
