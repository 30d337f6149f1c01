/*
 * Checks the boundary between Lua and the host: how objects, vectors, errors, log output and
 * callbacks cross it in each direction. Each test opens a host with a Lua environment, runs a
 * snippet as a chunk named "chunk", and compares the returned values, the engine state or the log.
 * Error texts include the chunk's line number, so adding or removing a line in a snippet can
 * change an expected message. The callback test builds its arguments with Sample and predicts
 * their Lua types with LuaTypeOf, so those two must stay in step.
 */
using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua;

public sealed class ScriptApiTests
{
    /// <summary>
    /// Argument numbers follow Lua's colon call, where the object itself is argument 1: in
    /// node:GetChild('x') the bad 'x' is argument 2. An assigned property value counts as argument
    /// 1. A member that can be read but not set gives the same message as one that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Engine.Time.timeScale = 'fast'", "bad argument #1 to 'Time.timeScale' (number expected, got string)")]
    [InlineData("Engine.SceneObject.Find('a').node:GetChild('x')", "bad argument #2 to 'Node:GetChild' (number expected, got string)")]
    [InlineData("Engine.SceneObject.New('a').node:SetParent(coroutine.create(print))", "bad argument #2 to 'Node:SetParent' (Node expected, got thread)")]
    [InlineData("Engine.SceneObject.New('a').missing = 1", "SceneObject has no settable member 'missing'")]
    [InlineData("Engine.SceneObject.New('a').isDestroyed = true", "SceneObject has no settable member 'isDestroyed'")]
    [InlineData("Engine.SceneObject.New('a'):GetComponent('File')", "bad argument #2 to 'SceneObject:GetComponent' ('File' is not a registered component type)")]
    [InlineData("SceneObjectPool.CreatePool('p', 'Assets/none.prefab', 1)", "SceneObjectPool.CreatePool: pool 'p': 'Assets/none.prefab' is not a scene-object template in the content")]
    [InlineData("Engine.Time.frameCount = 3", "Time has no settable member 'frameCount'")]
    public void Host_errors_are_lua_errors_raised_at_the_scripts_line(string statement, string message)
    {
        using var host = TestHost.WithLua();
        host.Engine.CreateObject("a");

        var results = TestHost.Run($"return pcall(function()\n{statement}\nend)");

        Assert.Equal([false, $"[string \"chunk\"]:2: {message}"], results);
    }

    /// <summary>
    /// Two finds of the same object give equal handles, so a rename through one is seen through the
    /// other. Reading an unknown member gives nil rather than an error, and so does GetType, which
    /// keeps .NET's own object methods out of reach of scripts.
    /// </summary>
    [Fact]
    public void A_host_object_has_one_handle_its_members_and_its_base_types_members_and_nothing_else()
    {
        using var host = TestHost.WithLua();
        var target = host.Engine.CreateObject("target");
        target.AddComponent<LuaMono>();

        var results = TestHost.Run("""
            local a, b = Engine.SceneObject.Find('target'), Engine.SceneObject.Find('target')
            a.name = 'renamed'
            local mono = a:GetComponent('LuaMono')
            return a == b, b.name, a.unknown, mono.enabled, mono.sceneObject == a, tostring(a), a.GetType
            """);

        Assert.Equal([true, "renamed", null, true, true, "renamed", null], results);
        Assert.Equal("renamed", target.Name);
    }

    [Fact]
    public void Objects_scripts_drop_are_let_go_once_lua_collects_their_handles()
    {
        using var host = TestHost.WithLua();
        var env = LuaRuntime.GetLuaEnv()!;
        // The count is taken first and compared as a difference, since the environment may already
        // hold objects of its own.
        var before = env.HeldObjectCount;

        // The collector is held off while the objects are made, so none is collected before the count.
        TestHost.Run("collectgarbage('stop') for i = 1, 100 do local go = Engine.SceneObject.New('temp') end");
        Assert.Equal(before + 100, env.HeldObjectCount);
        // Lua runs an object's finalizer after the cycle that finds it dead and frees its memory
        // in a later one, so two full collections are asked for before the count is read.
        TestHost.Run("collectgarbage('restart') collectgarbage('collect') collectgarbage('collect')");

        Assert.Equal(before, env.HeldObjectCount);
    }

    [Fact]
    public void Vectors_cross_as_tables_with_arithmetic()
    {
        using var host = TestHost.WithLua();
        var node = host.Engine.CreateObject("n").Node;

        // The node starts at (0, 0, 0), so doubling its position adds nothing and the sum is (1,
        // 2, 3). The scale is a bare table without the vector metatable, which is accepted as long
        // as it has x, y and z.
        TestHost.Run("""
            local n = Engine.SceneObject.Find('n').node
            n.position = Engine.Vector3.New(1, 2, 3) + n.position * 2
            n.localScale = { x = 2, y = 2, z = 2 }
            """);

        Assert.Equal(new Vector3(1, 2, 3), node.Position);
        Assert.Equal(new Vector3(2, 2, 2), node.LocalScale);
        // 1 + 2 * 3 gives 7.0, which shows that the components read back are Lua numbers.
        Assert.Equal([7.0, "(1, 2, 3)"], TestHost.Run("local p = Engine.SceneObject.Find('n').node.position return p.x + p.y * 3, tostring(p)"));
    }

    [Fact]
    public void Coroutines_call_the_host_and_get_its_errors_where_they_called()
    {
        using var host = TestHost.WithLua();
        host.Engine.CreateObject("c");

        var results = TestHost.Run("""
            local co = coroutine.create(function()
              local go = Engine.SceneObject.Find('c')
              coroutine.yield(go.name)
              go.node:GetChild('x')
            end)
            local _, name = coroutine.resume(co)
            local ok, message = coroutine.resume(co)
            return name, ok, message
            """);

        Assert.Equal("c", results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains(":4: bad argument #2 to 'Node:GetChild'", (string)results[2]!);
    }

    [Fact]
    public void Print_and_Debug_write_to_the_engine_log()
    {
        using var host = TestHost.WithLua();

        TestHost.Run("print('a', 1, nil, true, {}) Engine.Debug.LogWarning('careful') Engine.Debug.LogError(Engine.SceneObject.New('x'))");

        // A table prints with its address, which differs between runs, so only the start of the
        // line is compared. Single also proves that the two Debug calls do not end up among the
        // printed lines.
        Assert.StartsWith("a\t1\tnil\ttrue\ttable: ", host.Printed.Single());
        Assert.Equal(["careful"], host.Lines(LogLevel.Warning));
        Assert.Equal(["x"], host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The Lua function records the type of each argument in the global seen and returns its first
    /// argument. The parentheses around (...) cut the result to that one value.
    /// </summary>
    [Fact]
    public void Script_callbacks_convert_to_every_shape_and_get_their_arguments_as_lua_values()
    {
        using var host = TestHost.WithLua();
        var sample = host.Engine.CreateObject("sample");
        using var function = (LuaFunction)TestHost.Run("""
            return function(...)
              local kinds = {}
              for i = 1, select('#', ...) do kinds[i] = type((select(i, ...))) end
              seen = table.concat(kinds, ',')
              return (...)
            end
            """)[0]!;

        // A shape with a new parameter type needs an arm in both Sample and LuaTypeOf. Without one
        // it falls to the defaults, a scene object and "userdata", and the call or the comparison
        // fails.
        foreach (var shape in LuaCallbackShapes.All)
        {
            var parameters = shape.GetMethod("Invoke")!.GetParameters();
            var args = parameters.Select(p => Sample(p.ParameterType, sample)).ToArray();
            var callback = ScriptCallbacks.Create(shape, function);

            var result = callback.DynamicInvoke(args);

            Assert.Equal(string.Join(",", parameters.Select(p => LuaTypeOf(p.ParameterType))), LuaRuntime.GetLuaEnv()!.GetGlobal("seen"));
            if (shape.GetMethod("Invoke")!.ReturnType != typeof(void))
            {
                // Lua hands back the first argument, so a shape that returns a value needs at
                // least one parameter. For a bool result the check expects true whatever that
                // argument was, because a Lua value other than nil and false counts as true.
                Assert.Equal(result is bool ? true : args[0], result);
            }
        }
    }

    [Fact]
    public void A_callback_with_a_lua_error_throws_the_message_and_traceback_to_the_host()
    {
        using var host = TestHost.WithLua();
        // With n = 1 the function returns normally; with n = 2 it raises 'too big: 2', which must
        // reach the C# caller as a LuaException.
        using var function = (LuaFunction)TestHost.Run("return function(n) if n > 1 then error('too big: ' .. n) end end")[0]!;
        var callback = (Action<int>)ScriptCallbacks.Create(typeof(Action<int>), function);

        callback(1);
        var error = Assert.Throws<LuaException>(() => callback(2));

        Assert.StartsWith("[string \"chunk\"]:1: too big: 2\nstack traceback:", error.Message);
    }

    /// <summary>
    /// Gives one value that fits the parameter type, since DynamicInvoke rejects an argument that
    /// does not. A type with no arm of its own gets the scene object.
    /// </summary>
    private static object Sample(Type type, SceneObject sample) => type switch
    {
        _ when type == typeof(bool) => true,
        _ when type == typeof(int) => 7,
        _ when type == typeof(long) => 8L,
        _ when type == typeof(float) => 1.5f,
        _ when type == typeof(double) => 2.5,
        _ when type == typeof(string) => "s",
        _ when type == typeof(int[]) => new[] { 1, 2 },
        _ when type == typeof(float[]) => new[] { 0.5f },
        _ when type == typeof(string[]) => new[] { "a" },
        _ when type == typeof(byte[]) => new byte[] { 65, 66 },
        _ when type == typeof(Vector2) => new Vector2(1, 2),
        _ when type == typeof(Vector3) => new Vector3(1, 2, 3),
        _ when type == typeof(Touch) => new Touch(1, Vector2.One, Vector2.Zero, TouchPhase.Began),
        _ when type == typeof(LogLevel) => LogLevel.Warning,
        _ when type == typeof(Node) => sample.Node,
        _ when type == typeof(Orvel.Engine.UI.UIMesh) => new Orvel.Engine.UI.UIMesh(),
        _ => sample,
    };

    /// <summary>
    /// The order of the arms matters: byte[] is an array too, but crosses as a Lua string, so its
    /// arm must come before the IsArray arm that answers "table". The LogLevel enum also crosses as
    /// a string.
    /// </summary>
    private static string LuaTypeOf(Type type) => type switch
    {
        _ when type == typeof(bool) => "boolean",
        _ when type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) => "number",
        _ when type == typeof(string) || type == typeof(byte[]) || type == typeof(LogLevel) => "string",
        _ when type.IsArray || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Touch) => "table",
        _ => "userdata",
    };
}
