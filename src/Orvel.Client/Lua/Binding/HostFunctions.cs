using KeraLua;
using Orvel.Client.Host;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// The native entry points through which Lua reaches host functions, and the registry of those functions.
/// </summary>
/// <remarks>
/// A host function never raises a Lua error itself: raising one from managed code would jump over managed frames,
/// which the .NET runtime does not survive on Linux or Android. The entry catches every exception and returns a
/// failure marker with the message instead, and the small Lua wrapper that every host function is seen through
/// raises the error in Lua, where the jump is safe. Main thread only.
/// </remarks>
internal static class HostFunctions
{
    /// <summary>First result of a failed host call; scripts cannot make light userdata, so nothing else equals it.</summary>
    public static readonly IntPtr FailureMarker = new(0x4F52564C);

    private static readonly List<HostEntry> Entries = [];
    private static readonly Dictionary<IntPtr, LuaEnv> EnvsByMainThread = [];
    private static readonly Dictionary<IntPtr, LuaState> ThreadStates = [];

    // Kept in a static field so the delegate behind the native function pointer is never collected.
    private static readonly KeraLua.LuaFunction CollectEntry = Collect;

    private static IntPtr _lastMainThread;
    private static LuaEnv? _lastEnv;

    /// <summary>Registers a host function once for every environment; the id is what environments push.</summary>
    public static int Register(string name, int parameters, HostResults results, HostFunction function)
    {
        var entry = new HostEntry(name, parameters, results, function);
        entry.Native = handle => Call(entry, handle);
        Entries.Add(entry);
        return Entries.Count - 1;
    }

    public static HostEntry Get(int id) => Entries[id];

    public static void Attach(LuaEnv env) => EnvsByMainThread[env.State.Handle] = env;

    public static void Detach(LuaEnv env)
    {
        EnvsByMainThread.Remove(env.State.Handle);
        if (_lastEnv == env)
        {
            _lastMainThread = IntPtr.Zero;
            _lastEnv = null;
        }
    }

    /// <summary>
    /// How many host functions are running (called from Lua) right now. At 0 the host is outside Lua, so the main
    /// thread's stack holds only the environment's error handler at index 1.
    /// </summary>
    public static int Depth { get; private set; }

    /// <summary>Pushes the raw native function: it returns the failure marker and a message instead of raising.</summary>
    public static void PushNative(LuaState state, int id) => state.PushCFunction(Entries[id].Native!);

    /// <summary>Pushes the finaliser of object handles.</summary>
    public static void PushCollector(LuaState state) => state.PushCFunction(CollectEntry);

    private static int Call(HostEntry entry, IntPtr handle)
    {
        LuaState? state = null;
        Depth++;
        try
        {
            var env = Resolve(handle, out state);
            return entry.Function(new ScriptCall(env, state));
        }
        catch (Exception e)
        {
            if (state is null || !state.CheckStack(2))
            {
                ClientRuntime.Log.Exception(e, "host function called from Lua could not report its error");
                return 0;
            }

            state.PushLightUserData(FailureMarker);
            state.PushString(Describe(entry.Name, e));
            return 2;
        }
        finally
        {
            Depth--;
        }
    }

    private static int Collect(IntPtr handle)
    {
        try
        {
            var env = Resolve(handle, out var state);
            env.Objects.Release(state.ToUserData(1));
        }
        catch (Exception e)
        {
            ClientRuntime.Log.Exception(e, "releasing a host object held by Lua");
        }

        return 0;
    }

    private static LuaEnv Resolve(IntPtr handle, out LuaState state)
    {
        if (handle == _lastMainThread && _lastEnv is not null)
        {
            state = _lastEnv.State;
            return _lastEnv;
        }

        if (EnvsByMainThread.TryGetValue(handle, out var env))
        {
            (_lastMainThread, _lastEnv) = (handle, env);
            state = env.State;
            return env;
        }

        // A coroutine: its state wrapper only holds its address, so one made earlier for the same address serves.
        if (!ThreadStates.TryGetValue(handle, out state!))
        {
            state = LuaState.FromIntPtr(handle);
            ThreadStates[handle] = state;
        }

        state.RawGetInteger(LuaRegistry.Index, 1);
        var mainThread = state.ToPointer(-1);
        state.Pop(1);
        return EnvsByMainThread.TryGetValue(mainThread, out env)
            ? env
            : throw new InvalidOperationException("a host function was called from a Lua state the host does not know");
    }

    private static string Describe(string name, Exception e) => e switch
    {
        ScriptArgumentException argument => $"bad argument #{argument.Position} to '{name}' ({argument.Problem})",
        LuaException lua => lua.Message,
        _ => $"{name}: {e.Message}",
    };
}
