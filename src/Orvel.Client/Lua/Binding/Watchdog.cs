using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;
using Orvel.Client.Plumbing;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// Watches each call the host makes into Lua from outside it (driver and component callbacks, <c>Lua.Call</c>,
/// timers, chunks): one that runs longer than <see cref="Limit"/> is stopped with a Lua error in developer mode, and
/// reported once with a warning otherwise.
/// </summary>
/// <remarks>
/// A call only notes that it started and ended, so watching costs the calls next to nothing. In developer mode a
/// count hook checks the clock every <see cref="COUNT"/> instructions, on every thread (coroutines inherit it). For
/// players no hook slows the scripts: a timer thread notices a call that runs too long and sets a one-time hook
/// (Lua lets a hook be set from another thread), which reports the position. The hook runs in managed code and so
/// never raises: to stop a script it switches the thread to Lua's own hook, whose Lua function raises the error
/// inside Lua.
/// </remarks>
internal static class Watchdog
{
    public const int COUNT = 10_000;

    /// <summary>LUA_MASKCOUNT.</summary>
    public const int MASK_COUNT = 1 << 3;

    /// <summary>Held while the timer sets a hook and while a state is closed, so the timer never touches a closed one.</summary>
    public static readonly Lock Gate = new();

    // Kept in a static field so the delegate behind the native hook pointer is never collected.
    private static readonly LuaHookFunction HookEntry = Hook;
    private static readonly IntPtr HookPointer = Marshal.GetFunctionPointerForDelegate(HookEntry);
    private static readonly Timer Ticker = new(Tick);

    private static long _sequence;
    private static volatile bool _inCall;
    private static LuaEnv? _watched;
    private static object? _callback;
    private static TimeSpan _limit;

    // Developer mode's hook: when it first saw the current call, and whether it stopped it.
    private static long _seen = -1;
    private static long _started;
    private static long _stopped = -1;
    private static string _message = "";

    // The timer's view (under Gate): the call it saw last, since when, and what it did about it.
    private static long _timedSequence = -1;
    private static long _timedSince;
    private static long _armedSequence = -1;
    private static long _armedAt;
    private static long _warned = -1;

    static Watchdog() => Limit = TimeSpan.FromSeconds(5);

    /// <summary>How long one call may run; 5 seconds unless set.</summary>
    public static TimeSpan Limit
    {
        get => _limit;
        set
        {
            _limit = value;
            var period = TimeSpan.FromTicks(Math.Clamp(value.Ticks / 4, TimeSpan.FromMilliseconds(5).Ticks, TimeSpan.FromSeconds(1).Ticks));
            Ticker.Change(period, period);
        }
    }

    /// <summary>The native function Lua's hook calls to learn whether to raise: the stop message, or nil (and the host's hook back).</summary>
    public static int CheckFunction { get; } = HostFunctions.Register("watchdog", 0, HostResults.One, static call =>
    {
        if (_stopped == _sequence && _inCall)
        {
            return call.Push(_message);
        }

        Install(call.State.Handle);
        return call.PushNil();
    });

    /// <summary>Puts developer mode's count hook on a thread (coroutines made from it inherit it).</summary>
    public static void Install(IntPtr state) => LuaNative.lua_sethook(state, HookPointer, MASK_COUNT, COUNT);

    /// <summary>A call into Lua from outside it starts: <paramref name="callback"/> is a <see cref="LuaFunction"/> or a name.</summary>
    public static void Begin(LuaEnv env, object? callback)
    {
        _sequence++;
        _watched = env;
        _callback = callback;
        _inCall = true;
    }

    public static void End() => _inCall = false;

    /// <remarks>On the timer's thread: only reads what the main thread notes, and sets a hook under <see cref="Gate"/>.</remarks>
    private static void Tick(object? unused)
    {
        try
        {
            lock (Gate)
            {
                var env = _watched;
                var sequence = Interlocked.Read(ref _sequence);
                if (!_inCall || env is null || env.IsClosed || env.DeveloperMode)
                {
                    return;
                }

                var now = Stopwatch.GetTimestamp();
                if (sequence != _timedSequence)
                {
                    (_timedSequence, _timedSince) = (sequence, now);
                    return;
                }

                if (_armedSequence != sequence && Stopwatch.GetElapsedTime(_timedSince, now) >= _limit)
                {
                    (_armedSequence, _armedAt) = (sequence, now);
                    LuaNative.lua_sethook(env.State.Handle, HookPointer, MASK_COUNT, 1);
                }
                else if (_armedSequence == sequence && _warned != sequence && Stopwatch.GetElapsedTime(_armedAt, now) >= _limit)
                {
                    // The hook is on the main thread, so a loop inside a coroutine never meets it: say so without a position.
                    _warned = sequence;
                    ClientRuntime.Log.Warning($"{Overrun(DescribeName())}; it is still running, inside a coroutine");
                }
            }
        }
        catch (Exception e)
        {
            ClientRuntime.Log.Exception(e, "the Lua watchdog's timer");
        }
    }

    private static void Hook(IntPtr handle, IntPtr ar)
    {
        var running = LuaMemory.ScriptsRunning;
        LuaMemory.ScriptsRunning = false;
        try
        {
            if (!HostFunctions.TryResolve(handle, out var env, out var state))
            {
                return;
            }

            if (env.DeveloperMode)
            {
                DeveloperHook(env, state, ar);
            }
            else
            {
                PlayerHook(env, state, ar);
            }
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

    /// <summary>The one-time hook the timer set: a warning with the position, and the hook goes again.</summary>
    private static void PlayerHook(LuaEnv env, LuaState state, IntPtr ar)
    {
        LuaNative.lua_sethook(state.Handle, IntPtr.Zero, 0, 0);
        lock (Gate)
        {
            if (!_inCall || _armedSequence != _sequence || _warned == _sequence)
            {
                return;
            }

            _warned = _sequence;
        }

        ClientRuntime.Log.Warning($"{Overrun(Describe(env, state))}; it is still running at {Position(state, ar)}");
    }

    private static void DeveloperHook(LuaEnv env, LuaState state, IntPtr ar)
    {
        if (_seen != _sequence)
        {
            _seen = _sequence;
            _started = Stopwatch.GetTimestamp();
            return;
        }

        if (!_inCall || _stopped == _sequence || _warned == _sequence || Stopwatch.GetElapsedTime(_started) < _limit)
        {
            return;
        }

        var overrun = Overrun(Describe(env, state));
        _message = overrun + " and was stopped by the watchdog";
        if (env.ArmWatchdog(state))
        {
            _stopped = _sequence;
            return;
        }

        _warned = _sequence;
        ClientRuntime.Log.Warning($"{overrun}; it could not be stopped (its hook was replaced) and is still running at {Position(state, ar)}");
    }

    private static string Overrun(string callback) =>
        $"the script callback {callback} ran longer than {_limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";

    private static string Describe(LuaEnv env, LuaState state) =>
        _callback is LuaFunction { Name: null } function && function.Env == env ? function.Describe(state) : DescribeName();

    private static string DescribeName() => _callback switch
    {
        string name => $"'{name}'",
        LuaFunction { Name: { } name } => $"'{name}'",
        LuaFunction => "(a script function)",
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
