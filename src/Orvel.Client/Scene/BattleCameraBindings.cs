using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Scene;

/// <summary>
/// The battle camera as scripts see it, <c>go:GetComponent("BattleCamera")</c>: its settings and accumulators by
/// their field names (scripts change only the box and the degree limits; the rest comes from the scene),
/// <c>SetHeight(min, max)</c>, its finger filter <c>Use</c>, and the developer switch
/// <c>showGizmos</c> that draws the focal point and the bounding box.
/// </summary>
internal static class BattleCameraBindings
{
    public static readonly ScriptType BattleCameraType = new ScriptTypeBuilder<BattleCamera>("BattleCamera", SceneBindings.ComponentBase)
        .Property("Use", static c => c.Use)
        .Property("ScreenDepth", static c => c.ScreenDepth)
        .Property("sensitivity", static c => c.sensitivity)
        .Property("damping", static c => c.damping)
        .Property("inertia", static c => c.inertia)
        .Property("boundingBoxSize", static c => c.boundingBoxSize, static (c, v) => c.boundingBoxSize = v)
        .Property("boundingBoxCenter", static c => c.boundingBoxCenter, static (c, v) => c.boundingBoxCenter = v)
        .Property("remainingDelta", static c => c.remainingDelta)
        .Property("movingDegrees", static c => c.movingDegrees)
        .Property("rotateSensitivity", static c => c.rotateSensitivity)
        .Property("minDegrees", static c => c.minDegrees, static (c, v) => c.minDegrees = Math.Clamp(v, -180f, 0f))
        .Property("maxDegrees", static c => c.maxDegrees, static (c, v) => c.maxDegrees = Math.Clamp(v, 0f, 180f))
        .Property("zoomSensitivity", static c => c.zoomSensitivity)
        .Property("minHeight", static c => c.minHeight)
        .Property("maxHeight", static c => c.maxHeight)
        .Property("zoomFactor", static c => c.zoomFactor)
        .Property("movingHeight", static c => c.movingHeight)
        .Property("showGizmos", static c => c.ShowGizmos, static (c, v) => c.ShowGizmos = v)
        .Method("SetHeight", 3, static call => call.Self<BattleCamera>().SetHeight(call.Float(2), call.Float(3)))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine) => _ = BattleCameraType;
}
