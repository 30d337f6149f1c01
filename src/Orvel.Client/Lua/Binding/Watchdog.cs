using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;
using Orvel.Client.Host;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// Watches each call the host makes into Lua from outside it (driver and component callbacks, <c>Lua.Call</c>,
/// timers, chunks): one that runs longer than <see cref="Limit"/> is stopped with a Lua error in developer mode, and
/// reported once with a warning otherwise.
/// </summary>
/// <remarks>
/// A count hook checks the clock every <see cref="COUNT"/> instructions; a call only bumps a sequence number, so
/// watching costs the calls nothing. The hook runs in managed code and so must never raise: to stop a script it
/// switches the thread to Lua's own hook, whose Lua function raises the error inside Lua. Main thread only.
/// </remarks>
internal static class Watchdog
{
    public const int COUNT = 10_000;

    /// <summary>LUA_MASKCOUNT.</summary>
    public const int MASK_COUNT = 1 << 3;

    // Kept in a static field so the delegate behind the native hook pointer is never collected.
    private static readonly LuaHookFunction HookEntry = Hook;
    private static readonly IntPtr HookPointer = Marshal.GetFunctionPointerForDelegate(HookEntry);

    private static long _sequence;
    private static long _seen = -1;
    private static long _started;
    private static long _stopped = -1;
    private static long _warned = -1;
    private static object? _callback;
    private static string _message = "";

    /// <summary>How long one call may run; 5 seconds unless set.</summary>
    public static TimeSpan Limit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The native function Lua's hook calls to learn whether to raise: the stop message, or nil (and the host's hook back).</summary>
    public static int CheckFunction { get; } = HostFunctions.Register("watchdog", 0, HostResults.One, static call =>
    {
        if (_stopped == _sequence)
        {
            return call.Push(_message);
        }

        Install(call.State.Handle);
        return call.PushNil();
    });

    /// <summary>Puts the host's count hook on a thread (coroutines made from it inherit it).</summary>
    public static void Install(IntPtr state) => LuaNative.lua_sethook(state, HookPointer, MASK_COUNT, COUNT);

    /// <summary>A call into Lua from outside it starts: a <see cref="LuaFunction"/>, or a name for what runs.</summary>
    public static void Begin(object? callback)
    {
        _sequence++;
        _callback = callback;
    }

    private static void Hook(IntPtr handle, IntPtr ar)
    {
        var running = LuaMemory.ScriptsRunning;
        LuaMemory.ScriptsRunning = false;
        try
        {
            if (_seen != _sequence)
            {
                _seen = _sequence;
                _started = Stopwatch.GetTimestamp();
                return;
            }

            if (_stopped == _sequence || _warned == _sequence || Stopwatch.GetElapsedTime(_started) < Limit || !HostFunctions.TryResolve(handle, out var env, out var state))
            {
                return;
            }

            var overrun = $"the script callback {Describe(env, state)} ran longer than {Limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
            if (env.DeveloperMode)
            {
                _message = overrun + " and was stopped by the watchdog";
                if (env.ArmWatchdog(state))
                {
                    _stopped = _sequence;
                    return;
                }
            }

            _warned = _sequence;
            ClientRuntime.Log.Warning($"{overrun}; it is still running at {Position(state, ar)}");
        }
        catch (Exception e)
        {
            ClientRuntime.Log.Exception(e, "the Lua watchdog");
        }
        finally
        {
            LuaMemory.ScriptsRunning = running;
        }
    }

    private static string Describe(LuaEnv env, LuaState state) => _callback switch
    {
        string name => $"'{name}'",
        LuaFunction { Name: { } name } => $"'{name}'",
        LuaFunction function when function.Env == env => function.Describe(state),
        _ => "(a call into Lua)",
    };

    private static string Position(LuaState state, IntPtr ar)
    {
        if (!state.GetInfo("Sl", ar))
        {
            return "an unknown position";
        }

        var debug = LuaDebug.FromIntPtr(ar);
        return $"{debug.ShortSource}:{debug.CurrentLine}";
    }
}
