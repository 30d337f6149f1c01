/*
 * Adapts the L2U helpers and TimelineCanvas for scripts, mostly by reading arguments by position
 * and pushing the one result. The private helpers handle what Lua passes loosely: HasZ tells a
 * three-number position from a two-number one, ScreenPosition uses it to produce a Vector3 either
 * way, and Strings collects a trailing list of names. Host values with several parts go back as
 * extra results or as a small table. Register makes both types global.
 */
using System.Collections;
using System.Numerics;
using KeraLua;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// <c>L2U</c> and <c>TimelineCanvas</c> as scripts see them. Out parameters come back as extra results:
/// <c>local hit, position = L2U.CameraRaycastToPlane(camera, screen, normal, distance)</c>; a screen position
/// without <c>z</c> picks the two-dimensional form. The physics picks take either kind of screen position, so a
/// touch's or the mouse's position (two numbers) goes in as it is. <c>ConvertPlayableBindingsToArray</c> takes a
/// host sequence or a script's array (a timeline player's <c>outputs</c>) and gives back an array of its elements.
/// </summary>
internal static class L2UBindings
{
    /// <summary>
    /// Functions marked -1 end in a list of names of any length, which Strings gathers from the
    /// first position after the fixed arguments: 2 for CameraRaycast, 3 for CameraRaycastByTag.
    /// ConvertPlayableBindingsToArray looks at the Lua type first, because a script's table is read
    /// as an array while anything else must be a host object that can be enumerated.
    /// </summary>
    public static readonly ScriptType L2UType = new ScriptTypeBuilder<object>("L2U")
        .Static("CameraRaycastToPlane", 4, HostResults.Many, static call =>
        {
            var camera = call.Object<Camera>(1);
            bool hit;
            Vector3 position;
            // Picks between two host overloads by the shape of argument 2: {x=10, y=20} goes to
            // the Vector2 form and {x=10, y=20, z=5} to the Vector3 form. Both branches assign hit
            // and position.
            if (HasZ(call, 2))
            {
                hit = L2U.CameraRaycastToPlane(camera, call.Vector3(2), call.Vector3(3), call.Float(4), out position);
            }
            else
            {
                hit = L2U.CameraRaycastToPlane(camera, call.Read<Vector2>(2), call.Vector3(3), call.Float(4), out position);
            }

            // The hit flag goes first and the position second, matching the order in which scripts
            // unpack them. The position is pushed even on a miss, so a script must test the flag
            // before using it.
            call.Push(hit);
            call.Push(position);
            // Must equal the number of pushes above, since the function is declared
            // HostResults.Many.
            return 2;
        })
        .Static("CameraRaycast", -1, HostResults.One, static call => call.Push(L2U.CameraRaycast(ScreenPosition(call, 1), Strings(call, 2))))
        .Static("CameraRaycastByTag", -1, HostResults.One, static call => call.Push(L2U.CameraRaycastByTag(ScreenPosition(call, 1), call.String(2), Strings(call, 3))))
        .Static("CalculateInsectionPosition", 3, HostResults.One, static call => call.Push(L2U.CalculateInsectionPosition(call.Vector3(1), call.Vector3(2), call.Float(3))))
        .Static("CalculateFocalPosition", 2, HostResults.One, static call => call.Push(L2U.CalculateFocalPosition(call.Object<Camera>(1), call.Float(2))))
        .Static("CalculateCameraPositionByFocalPosition", 3, HostResults.One, static call =>
            call.Push(L2U.CalculateCameraPositionByFocalPosition(call.Vector3(1), call.Object<Camera>(2), call.Float(3))))
        .Static("CalculateFrustumIntersectPlaneBox", 2, HostResults.One, static call =>
        {
            // The box is computed once and copied into a plain table, so a script that changes a
            // field does not change anything in the host.
            var box = L2U.CalculateFrustumIntersectPlaneBox(call.Object<Camera>(1), call.Float(2));
            // The host's handle to the table is released on leaving the function, which happens
            // after the push in the return has put the table on the script's stack.
            using var table = call.Env.NewTable();
            table.RawSet("center", box.Center);
            table.RawSet("extents", box.Extents);
            table.RawSet("min", box.Min);
            table.RawSet("max", box.Max);
            return call.Push(table);
        })
        .Static("CalculateFrustumIntersectCorners", 2, HostResults.One, static call => call.Push(L2U.CalculateFrustumIntersectCorners(call.Object<Camera>(1), call.Float(2))))
        .Static("UIPositionToScenePosition", 4, HostResults.One, static call =>
            call.Push(L2U.UIPositionToScenePosition(call.Vector3(1), call.Object<Camera>(2), call.Object<Camera>(3), call.Bool(4))))
        .Static("FindChild", 2, HostResults.One, static call => call.Push(L2U.FindChild(call.OptionalObject<SceneObject>(1), call.OptionalString(2))))
        .Static("FindRecursive", 2, HostResults.One, static call => call.Push(L2U.FindRecursive(call.Object<SceneObject>(1), call.String(2))))
        .Static("ConvertPlayableBindingsToArray", 1, HostResults.One, static call =>
            call.Push(L2U.ConvertPlayableBindingsToArray(call.State.Type(1) == LuaType.Table ? call.Read<object?[]>(1) : call.Object<IEnumerable>(1).Cast<object?>())))
        .Static("ShowDamageNumber", 5, HostResults.One, static call =>
            call.Push(L2U.ShowDamageNumber(call.Object<SceneObject>(1), call.Int(2), call.Float(3), call.Float(4), call.Float(5))))
        .Static("ConnectToHost", 3, static call => L2U.ConnectToHost(call.String(1), call.Int(2), null))
        .Static("SendMsg", 1, static call => L2U.SendMsg(call.Read<byte[]>(1)))
        .Static("LoadLuaDatatable", 1, HostResults.One, static call =>
        {
            // A using accepts null, so a missing table needs no special care here and turns into
            // nil below; a real one is pushed first and released afterwards.
            using var table = L2U.LoadLuaDatatable(call.String(1));
            return table is null ? call.PushNil() : call.Push(table);
        })
        .Static("CreateSprite", 1, HostResults.One, static call => call.Push(L2U.CreateSprite(call.Read<byte[]>(1))))
        .Static("CreateBlobRow", 4, HostResults.One, static call =>
            call.Push(L2U.CreateBlobRow(call.String(1), call.Read<byte[]>(2), call.OptionalString(3), call.OptionalString(4))))
        .Build();

    /// <summary>
    /// The canvas is fetched on each access, so scripts see the current value of the host's field
    /// or property.
    /// </summary>
    public static readonly ScriptType TimelineCanvasType = new ScriptTypeBuilder<object>("TimelineCanvas")
        .StaticProperty("canvas", static () => TimelineCanvas.canvas)
        .Build();

    /// <summary>
    /// Neither type is placed under Engine, so scripts write L2U and TimelineCanvas directly.
    /// </summary>
    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("L2U", L2UType);
        env.SetGlobalType("TimelineCanvas", TimelineCanvasType);
    }

    /// <summary>A screen position with or without <c>z</c>; without it, z is 0.</summary>
    private static Vector3 ScreenPosition(ScriptCall call, int position) =>
        HasZ(call, position) ? call.Vector3(position) : new Vector3(call.Read<Vector2>(position), 0);

    /// <summary>
    /// Decides whether the argument counts as three-dimensional, and leaves the Lua stack as it
    /// found it. The position must be a positive index counted from the bottom of the stack: a
    /// negative one would point elsewhere once the key is pushed.
    /// </summary>
    private static bool HasZ(ScriptCall call, int position)
    {
        // A raw get is only valid on a table, so anything else is answered here and treated as
        // having no z.
        if (call.State.Type(position) != LuaType.Table)
        {
            return false;
        }

        // Raw, as vectors are read: a script's __index never runs inside the host.
        LuaEnv.Reserve(call.State, 1);
        // The key adds one slot, RawGet replaces it with the value found, and the Pop below
        // removes that, so the net change is zero.
        call.State.PushString("z");
        var type = call.State.RawGet(position);
        call.State.Pop(1);
        // Only a real number counts. A missing z comes back as nil and z = "5" as a string, and
        // both give false.
        return type == LuaType.Number;
    }

    /// <summary>
    /// Collects the arguments from a given position to the last one as strings, in the script's
    /// order.
    /// </summary>
    private static string[] Strings(ScriptCall call, int from)
    {
        // With 4 arguments and from = 2, the length is 4 - 2 + 1 = 3, covering positions 2, 3 and
        // 4. With 1 argument and from = 3 the sum is -1, and Math.Max makes it 0, because a
        // negative array length would throw.
        var names = new string[Math.Max(0, call.Count - from + 1)];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = call.String(from + i);
        }

        return names;
    }
}
