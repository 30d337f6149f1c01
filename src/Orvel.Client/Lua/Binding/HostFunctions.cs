using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using KeraLua;
using Orvel.Client.Context;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// The native entry points through which Lua reaches host functions, and the registry of those functions.
/// </summary>
/// <remarks>
/// A host function never raises a Lua error itself: raising one from managed code would jump over managed frames,
/// which the .NET runtime does not survive on Linux or Android. The entry catches every exception and returns a
/// failure marker with the message instead, and the small Lua wrapper that every host function is seen through
/// raises the error in Lua, where the jump is safe.
/// An environment is used from one thread at a time, but the environments of different runs (tests in parallel) may
/// be used on different threads at once: the registry of functions is copied on write, the environments are found by
/// their state's address in a shared map, and what describes the calling thread (how deep it is in host functions,
/// its lookup cache, its coroutine wrappers) is kept per thread.
/// </remarks>
internal static class HostFunctions
{
    /// <summary>First result of a failed host call; scripts cannot make light userdata, so nothing else equals it.</summary>
    public static readonly IntPtr FailureMarker = new(0x4F52564C);

    private const int THREAD_STATES_KEPT = 64;

    private static readonly Lock RegisterGate = new();
    private static readonly ConcurrentDictionary<IntPtr, LuaEnv> EnvsByMainThread = new();

    // Kept in a static field so the delegate behind the native function pointer is never collected.
    private static readonly KeraLua.LuaFunction CollectEntry = Collect;

    private static HostEntry[] _entries = [];

    // Coroutines' state wrappers, by address. Only a few are kept: the wrapper holds nothing but the address, so
    // one made afresh is as good, and coroutines come and go without telling the host.
    [ThreadStatic]
    private static Dictionary<IntPtr, LuaState>? _threadStates;

    [ThreadStatic]
    private static IntPtr _lastMainThread;

    [ThreadStatic]
    private static IntPtr _closing;

    [ThreadStatic]
    private static LuaEnv? _lastEnv;

    [ThreadStatic]
    private static int _depth;

    /// <summary>Registers a host function once for every environment; the id is what environments push.</summary>
    public static int Register(string name, int parameters, HostResults results, HostFunction function)
    {
        var entry = new HostEntry(name, parameters, results, function);
        entry.Native = handle => Call(entry, handle);
        lock (RegisterGate)
        {
            var entries = _entries;
            Volatile.Write(ref _entries, [.. entries, entry]);
            return entries.Length;
        }
    }

    public static HostEntry Get(int id) => Volatile.Read(ref _entries)[id];

    public static void Attach(LuaEnv env) => EnvsByMainThread[env.State.Handle] = env;

    /// <summary>Closes an environment's state, forgotten first in every lookup so no later state at the same address resolves to it.</summary>
    /// <remarks>While it closes, the finalisers Lua runs find nothing: its objects go with it.</remarks>
    public static void Close(LuaEnv env)
    {
        var handle = env.State.Handle;
        Detach(env);
        _closing = handle;
        try
        {
            // Under the watchdog's lock: its timer thread may be about to set a hook on this state.
            lock (env.Watchdog.Gate)
            {
                env.State.Close();
            }
        }
        finally
        {
            _closing = IntPtr.Zero;
        }
    }

    private static void Detach(LuaEnv env)
    {
        EnvsByMainThread.TryRemove(env.State.Handle, out _);
        foreach (var (handle, thread) in ThreadStates)
        {
            if (ReferenceEquals(thread.MainThread, env.State))
            {
                ThreadStates.Remove(handle);
            }
        }

        if (_lastEnv == env)
        {
            _lastMainThread = IntPtr.Zero;
            _lastEnv = null;
        }
    }

    /// <summary>Whether the environment is open, that is attached to the lookup of native calls.</summary>
    public static bool IsAttached(LuaEnv env) => EnvsByMainThread.TryGetValue(env.State.Handle, out var attached) && attached == env;

    /// <summary>How many coroutine state wrappers the calling thread keeps.</summary>
    public static int ThreadStateCount => ThreadStates.Count;

    /// <summary>
    /// How many host functions are running (called from Lua) on the calling thread right now. At 0 the host is
    /// outside Lua, so the main thread's stack holds only the environment's error handler at index 1.
    /// </summary>
    public static int Depth => _depth;

    private static Dictionary<IntPtr, LuaState> ThreadStates => _threadStates ??= [];

    /// <summary>Pushes the raw native function: it returns the failure marker and a message instead of raising.</summary>
    public static void PushNative(LuaState state, int id) => state.PushCFunction(Get(id).Native!);

    /// <summary>Pushes the finaliser of object handles.</summary>
    public static void PushCollector(LuaState state) => state.PushCFunction(CollectEntry);

    /// <remarks>
    /// Managed code runs here, so allocations must not fail until it calls into Lua again; a Lua error value that
    /// is not a string goes back to the script as it was thrown.
    /// </remarks>
    private static int Call(HostEntry entry, IntPtr handle)
    {
        LuaState? state = null;
        LuaEnv? env = null;
        var running = LuaMemory.ScriptsRunning;
        LuaMemory.ScriptsRunning = false;
        _depth++;
        try
        {
            if (!TryResolve(handle, out env, out state))
            {
                throw new InvalidOperationException("a host function was called from a Lua state the host does not know");
            }

            return entry.Function(new ScriptCall(env, state));
        }
        catch (Exception e)
        {
            if (state is null || !state.CheckStack(2))
            {
                ClientContext.CurrentLog.Exception(e, "host function called from Lua could not report its error");
                return 0;
            }

            state.PushLightUserData(FailureMarker);
            if (e is LuaException { CarriesValue: true } thrown && env is not null)
            {
                PushErrorValue(env, state, thrown.Value);
            }
            else
            {
                state.PushString(Describe(entry.Name, e));
            }

            return 2;
        }
        finally
        {
            _depth--;
            LuaMemory.ScriptsRunning = running;
        }
    }

    private static void PushErrorValue(LuaEnv env, LuaState state, object? value)
    {
        try
        {
            env.PushObject(state, value);
        }
        catch (Exception e)
        {
            // A value of another environment (an error that came through a call into it), or one the binding can no
            // longer push: a description will do.
            state.PushString($"an error object that cannot be passed on ({e.Message})");
        }
        finally
        {
            (value as LuaRef)?.Dispose();
        }
    }

    /// <remarks>
    /// Lua calls this when it collects a handle; a developer-mode script can call it too, with anything. Only a
    /// handle the binding no longer holds is released, so such a call changes nothing.
    /// </remarks>
    private static int Collect(IntPtr handle)
    {
        var running = LuaMemory.ScriptsRunning;
        LuaMemory.ScriptsRunning = false;
        try
        {
            // An environment being closed is already detached: its objects go with it.
            if (TryResolve(handle, out var env, out var state) && state.Type(1) == LuaType.UserData
                && (int)LuaNative.lua_rawlen(state.Handle, 1) == ObjectHandles.SIZE && !env.IsHandleHeld(state, 1))
            {
                env.Objects.Release(state.ToUserData(1));
            }
        }
        catch (Exception e)
        {
            ClientContext.CurrentLog.Exception(e, "releasing a host object held by Lua");
        }
        finally
        {
            LuaMemory.ScriptsRunning = running;
        }

        return 0;
    }

    /// <summary>The environment and the calling thread's state for a native call's state pointer; false for one the host does not know.</summary>
    public static bool TryResolve(IntPtr handle, [NotNullWhen(true)] out LuaEnv? env, [NotNullWhen(true)] out LuaState? state)
    {
        // A cached environment closed on another thread may have left its address to a new one.
        if (handle == _lastMainThread && _lastEnv is { IsClosed: false })
        {
            (env, state) = (_lastEnv, _lastEnv.State);
            return true;
        }

        if (EnvsByMainThread.TryGetValue(handle, out env))
        {
            (_lastMainThread, _lastEnv) = (handle, env);
            state = env.State;
            return true;
        }

        if (handle == _closing)
        {
            state = null;
            return false;
        }

        // A coroutine: which environment it belongs to is read from its registry (the main thread sits at 1).
        if (!ThreadStates.TryGetValue(handle, out state))
        {
            state = LuaState.FromIntPtr(handle);
            if (ThreadStates.Count >= THREAD_STATES_KEPT)
            {
                ThreadStates.Clear();
            }

            ThreadStates[handle] = state;
        }

        var mainThread = state.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.MainThread) == LuaType.Thread ? state.ToPointer(-1) : IntPtr.Zero;
        state.Pop(1);
        return EnvsByMainThread.TryGetValue(mainThread, out env);
    }

    private static string Describe(string name, Exception e) => e switch
    {
        ScriptArgumentException argument => $"bad argument #{argument.Position} to '{name}' ({argument.Problem})",
        LuaException lua => lua.Message,
        _ => $"{name}: {e.Message}",
    };
}
