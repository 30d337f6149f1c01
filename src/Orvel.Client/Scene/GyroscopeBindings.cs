/*
 * Exposes the run-wide tilt switch to Lua as a static function on a global type, so scripts need
 * no component.
 */
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Scene;

/// <summary>The gyroscope tilt as scripts see it: <c>GyroscopeRotate.EnableGyroscope(on)</c>.</summary>
internal static class GyroscopeBindings
{
    /// <summary>
    /// Argument 1 is the flag itself, with no self before it, so scripts call this with a dot, not
    /// a colon.
    /// </summary>
    public static readonly ScriptType GyroscopeRotateType = new ScriptTypeBuilder<object>("GyroscopeRotate")
        .Static("EnableGyroscope", 1, static call => GyroscopeRotate.EnableGyroscope(call.Bool(1)))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine) => env.SetGlobalType("GyroscopeRotate", GyroscopeRotateType);
}
