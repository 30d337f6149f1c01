using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;
using Orvel.Client.Context;
using Orvel.Engine.Core;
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
/// inside Lua. One watchdog watches the environments of one run, all driven from one thread at a time.
/// </remarks>
internal sealed class Watchdog : IDisposable
{
    public const int COUNT = 10_000;

    /// <summary>LUA_MASKCOUNT.</summary>
    public const int MASK_COUNT = 1 << 3;

    /// <summary>Held while the timer sets a hook and while a state is closed, so the timer never touches a closed one.</summary>
    public readonly Lock Gate = new();

    // Kept in a static field so the delegate behind the native hook pointer is never collected.
    private static readonly LuaHookFunction HookEntry = Hook;
    private static readonly IntPtr HookPointer = Marshal.GetFunctionPointerForDelegate(HookEntry);

    /// <summary>The native function Lua's hook calls to learn whether to raise: the stop message, or nil (and the host's hook back).</summary>
    public static readonly int CheckFunction = HostFunctions.Register("watchdog", 0, HostResults.One, static call =>
        call.Env.Watchdog.Check(call));

    private readonly Timer _ticker;
    private readonly Log _log;

    private long _sequence;
    private volatile bool _inCall;
    private LuaEnv? _watched;
    private object? _callback;
    private TimeSpan _limit;

    // Developer mode's hook: when it first saw the current call, and whether it stopped it.
    private long _seen = -1;
    private long _started;
    private long _stopped = -1;
    private string _message = "";

    // The timer's view (under Gate): the call it saw last, since when, and what it did about it.
    private long _timedSequence = -1;
    private long _timedSince;
    private long _armedSequence = -1;
    private long _armedAt;
    private long _warned = -1;

    /// <param name="log">Where overruns are reported, from the main thread and from the timer's.</param>
    public Watchdog(Log log)
    {
        _log = log;
        _ticker = new Timer(static self => ((Watchdog)self!).Tick(), this, Timeout.Infinite, Timeout.Infinite);
        Limit = TimeSpan.FromSeconds(5);
    }

    /// <summary>How long one call may run; 5 seconds unless set.</summary>
    public TimeSpan Limit
    {
        get => _limit;
        set
        {
            _limit = value;
            var period = TimeSpan.FromTicks(Math.Clamp(value.Ticks / 4, TimeSpan.FromMilliseconds(5).Ticks, TimeSpan.FromSeconds(1).Ticks));
            _ticker.Change(period, period);
        }
    }

    public void Dispose() => _ticker.Dispose();

    /// <summary>Puts developer mode's count hook on a thread (coroutines made from it inherit it).</summary>
    public static void Install(IntPtr state) => LuaNative.lua_sethook(state, HookPointer, MASK_COUNT, COUNT);

    /// <summary>A call into Lua from outside it starts: <paramref name="callback"/> is a <see cref="LuaFunction"/> or a name.</summary>
    public void Begin(LuaEnv env, object? callback)
    {
        _sequence++;
        _watched = env;
        _callback = callback;
        _inCall = true;
    }

    public void End() => _inCall = false;

    /// <remarks>On the timer's thread: only reads what the main thread notes, and sets a hook under <see cref="Gate"/>.</remarks>
    private int Check(ScriptCall call)
    {
        if (_stopped == _sequence && _inCall)
        {
            return call.Push(_message);
        }

        Install(call.State.Handle);
        return call.PushNil();
    }

    private void Tick()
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
                    _log.Warning($"{Overrun(DescribeName())}; it is still running, inside a coroutine");
                }
            }
        }
        catch (Exception e)
        {
            _log.Exception(e, "the Lua watchdog's timer");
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
                env.Watchdog.DeveloperHook(env, state, ar);
            }
            else
            {
                env.Watchdog.PlayerHook(env, state, ar);
            }
        }
        catch (Exception e)
        {
            ClientContext.CurrentLog.Exception(e, "the Lua watchdog");
        }
        finally
        {
            LuaMemory.ScriptsRunning = running;
        }
    }

    /// <summary>The one-time hook the timer set: a warning with the position, and the hook goes again.</summary>
    private void PlayerHook(LuaEnv env, LuaState state, IntPtr ar)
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

        _log.Warning($"{Overrun(Describe(env, state))}; it is still running at {Position(state, ar)}");
    }

    private void DeveloperHook(LuaEnv env, LuaState state, IntPtr ar)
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
        _log.Warning($"{overrun}; it could not be stopped (its hook was replaced) and is still running at {Position(state, ar)}");
    }

    private string Overrun(string callback) =>
        $"the script callback {callback} ran longer than {_limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";

    private string Describe(LuaEnv env, LuaState state) =>
        _callback is LuaFunction { Name: null } function && function.Env == env ? function.Describe(state) : DescribeName();

    private string DescribeName() => _callback switch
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
