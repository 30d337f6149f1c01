using System.Collections.Concurrent;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// One Lua 5.4 state with the host's binding: object handles, the types scripts may reach, references held by the
/// host and protected calls. Scripts reach only what the host registers here; nothing loads types or assemblies by
/// name.
/// </summary>
/// <remarks>Main thread only, except that references dropped on the finaliser thread are queued for <see cref="Collect"/>.</remarks>
public sealed partial class LuaEnv : IDisposable
{
    private readonly ConcurrentQueue<int> _droppedReferences = new();
    private readonly Dictionary<int, int> _wrapped = [];
    private readonly Dictionary<(int Parameters, HostResults Results), int> _wrapperFactories = [];
    private readonly Dictionary<ScriptType, int> _metatables = [];
    private readonly Dictionary<string, int> _keys = [];
    private readonly int _handler;
    private readonly int _get;
    private readonly int _set;
    private readonly int _class;
    private readonly int _statics;
    private readonly int _handles;
    private readonly int _vector2;
    private readonly int _vector3;
    private readonly int _print;
    private readonly int _raise;
    private readonly int _select;
    private readonly int _errors;
    private readonly int _watchdog;
    private readonly IntPtr _luaHook;
    private readonly bool _ownsWatchdog;
    private int _hostReferences;

    /// <summary>Where the main thread keeps the error handler while the host is outside Lua (see <see cref="HostFunctions.Depth"/>).</summary>
    internal const int HANDLER_SLOT = 1;

    private const int KEYS_KEPT = 256;

    /// <summary>An environment with a watchdog of its own, which reports to the live context's log.</summary>
    /// <param name="developerMode">Scripts get the whole <c>debug</c> library, and the watchdog stops callbacks that run too long.</param>
    public LuaEnv(bool developerMode = false)
        : this(developerMode, null)
    {
    }

    /// <param name="developerMode">Scripts get the whole <c>debug</c> library, and the watchdog stops callbacks that run too long.</param>
    /// <param name="watchdog">The run's watchdog; null for one of the environment's own.</param>
    internal LuaEnv(bool developerMode, Watchdog? watchdog)
    {
        DeveloperMode = developerMode;
        _ownsWatchdog = watchdog is null;
        Watchdog = watchdog ?? new Watchdog(Context.ClientContext.CurrentLog);
        State = new LuaState(LuaMemory.Function, Memory.UserData) { Encoding = Encoding.UTF8 };
        State.OpenLibs();
        HostFunctions.Attach(this);
        var top = State.GetTop();
        if (State.LoadString(BindingScript.SOURCE, BindingScript.CHUNK_NAME) != LuaStatus.OK)
        {
            throw ErrorFrom(State, top);
        }

        State.PushLightUserData(HostFunctions.FailureMarker);
        State.PushBoolean(developerMode);
        if (ProtectedCall(State, 2, 1, 0, BindingScript.CHUNK_NAME) != LuaStatus.OK)
        {
            throw ErrorFrom(State, top);
        }

        _handler = FieldReference("handler");
        _get = FieldReference("get");
        _set = FieldReference("set");
        _class = FieldReference("class");
        _statics = FieldReference("statics");
        _handles = FieldReference("handles");
        _vector2 = FieldReference("Vector2");
        _vector3 = FieldReference("Vector3");
        _print = FieldReference("print");
        _raise = FieldReference("raise");
        _select = FieldReference("select");
        _errors = FieldReference("errors");
        State.PushString("watchdog");
        State.RawGet(-2);
        HostFunctions.PushNative(State, Watchdog.CheckFunction);
        CallAt(State, State.GetTop() - 1, 1, 1);
        _watchdog = State.Ref(LuaRegistry.Index);
        State.SetTop(top);

        // The binding script left Lua's own hook function installed: keep it for the watchdog, then put the host's
        // in. Only in developer mode is it there from the start: a count hook slows every Lua instruction.
        _luaHook = LuaNative.lua_gethook(State.Handle);
        if (developerMode)
        {
            Watchdog.Install(State.Handle);
        }
        else
        {
            LuaNative.lua_sethook(State.Handle, IntPtr.Zero, 0, 0);
        }

        // Everything the host does on the main thread restores the stack, so this stays at the bottom for good.
        PushErrorHandler(State);
        if (State.GetTop() != HANDLER_SLOT)
        {
            throw new InvalidOperationException("a new Lua state did not start with an empty stack");
        }
    }

    /// <summary>The main thread's state.</summary>
    internal LuaState State { get; }

    internal ObjectHandles Objects { get; } = new();

    internal LuaMemory Memory { get; } = new();

    /// <summary>Made for developer mode: the whole <c>debug</c> library, and a watchdog that stops long callbacks.</summary>
    public bool DeveloperMode { get; }

    /// <summary>Most bytes scripts may make this state hold (0: no limit but the system's); the host's own pushes never fail.</summary>
    public long MemoryLimit
    {
        get => Memory.Limit;
        set => Memory.Limit = value;
    }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryUsed => Memory.Used;

    public bool IsClosed { get; private set; }

    /// <summary>How many host objects scripts hold handles to.</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>How many <see cref="LuaRef"/>s into this environment the host has not released.</summary>
    public int HostReferenceCount => Volatile.Read(ref _hostReferences);

    /// <summary>
    /// The maintenance step: releases the references the host has dropped without disposing them, and lets go of
    /// destroyed scene objects and components that scripts still hold.
    /// </summary>
    /// <returns>How many references and objects were released.</returns>
    public int Collect()
    {
        var released = 0;
        while (_droppedReferences.TryDequeue(out var reference))
        {
            State.Unref(LuaRegistry.Index, reference);
            released++;
        }

        return released + Objects.SweepDestroyed();
    }

    /// <summary>Times the calls the host makes into this environment.</summary>
    internal Watchdog Watchdog { get; }

    /// <summary>Closes the state; references and handles into it stop working.</summary>
    public void Dispose()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        HostFunctions.Close(this);
        Memory.Dispose();
        if (_ownsWatchdog)
        {
            Watchdog.Dispose();
        }
    }

    /// <summary>Replaces <c>print</c> with one that hands each line to the host.</summary>
    internal void InstallPrint(int writeFunction)
    {
        Reserve(State, 4);
        var top = State.GetTop();
        PushGlobals(State);
        State.PushString("print");
        State.RawGetInteger(LuaRegistry.Index, _print);
        PushHostFunction(State, writeFunction);
        CallAt(State, top + 3, 1, 1);
        State.RawSet(top + 1);
        State.SetTop(top);
    }

    /// <summary>Sets a global without metamethods.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Reserve(State, 4);
        var top = State.GetTop();
        PushGlobals(State);
        State.PushString(name);
        Push(State, value);
        State.RawSet(top + 1);
        State.SetTop(top);
    }

    /// <summary>Reads a global without metamethods, as its natural host value.</summary>
    public object? GetGlobal(string name)
    {
        Reserve(State, 4);
        var top = State.GetTop();
        PushGlobals(State);
        State.PushString(name);
        State.RawGet(top + 1);
        var value = ToObject(State, -1);
        State.SetTop(top);
        return value;
    }

    /// <summary>Sets a global to the script-facing table of a type's static members.</summary>
    internal void SetGlobalType(string name, ScriptType type)
    {
        Reserve(State, 4);
        var top = State.GetTop();
        PushGlobals(State);
        State.PushString(name);
        PushStatics(State, type);
        State.RawSet(top + 1);
        State.SetTop(top);
    }

    /// <summary>Pushes a host function as scripts see it: wrapped so its errors are raised in Lua.</summary>
    internal void PushHostFunction(LuaState state, int id)
    {
        if (_wrapped.TryGetValue(id, out var reference))
        {
            state.RawGetInteger(LuaRegistry.Index, reference);
            return;
        }

        var entry = HostFunctions.Get(id);
        Reserve(state, 3);
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, WrapperFactory(state, entry.Parameters, entry.Results));
        HostFunctions.PushNative(state, id);
        CallAt(state, top + 1, 1, 1);
        state.PushCopy(-1);
        _wrapped[id] = state.Ref(LuaRegistry.Index);
    }

    /// <summary>A host function as a script function the host can hand to scripts.</summary>
    internal LuaFunction HostFunction(int id)
    {
        ThrowIfClosed();
        Reserve(State, 1);
        PushHostFunction(State, id);
        return new LuaFunction(this, State.Ref(LuaRegistry.Index));
    }

    /// <summary>Pushes a string the host uses as a key again and again, made once in Lua, so pushing it allocates nothing.</summary>
    internal void PushKey(LuaState state, string key)
    {
        if (!_keys.TryGetValue(key, out var reference))
        {
            if (_keys.Count >= KEYS_KEPT)
            {
                state.PushString(key);
                return;
            }

            state.PushString(key);
            reference = state.Ref(LuaRegistry.Index);
            _keys[key] = reference;
        }

        state.RawGetInteger(LuaRegistry.Index, reference);
    }

    internal void CountReference(int change) => Interlocked.Add(ref _hostReferences, change);

    /// <summary>Queues a reference for release by the next <see cref="Collect"/> (from any thread).</summary>
    internal void DropLater(int reference) => _droppedReferences.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (!IsClosed)
        {
            State.Unref(LuaRegistry.Index, reference);
        }
    }

    internal void PushErrorHandler(LuaState state) => state.RawGetInteger(LuaRegistry.Index, _handler);

    /// <summary>
    /// Pushes a table the binding keeps in the registry. Developer-mode scripts can replace registry entries, and the
    /// raw operations the host does on these would corrupt memory on anything but a table, so a replaced one fails.
    /// </summary>
    /// <exception cref="LuaException">The entry is no table any more; nothing is left pushed.</exception>
    internal static void PushRegistryTable(LuaState state, int reference, string what)
    {
        if (state.RawGetInteger(LuaRegistry.Index, reference) != LuaType.Table)
        {
            state.Pop(1);
            throw new LuaException($"the Lua environment's {what} has been replaced by a script");
        }
    }

    /// <summary>Pushes the global table, checked to be one.</summary>
    internal static void PushGlobals(LuaState state) => PushRegistryTable(state, (int)LuaRegistryIndex.Globals, "global table");

    /// <summary>Makes the watchdog's stop reach Lua: Lua's own hook, on every instruction, calls the function that raises.</summary>
    /// <returns>False when a developer-mode script replaced the hook table or the function.</returns>
    internal bool ArmWatchdog(LuaState state)
    {
        Reserve(state, 4);
        var top = state.GetTop();
        state.PushString("_HOOKKEY");
        if (state.RawGet(LuaRegistry.Index) != LuaType.Table || state.RawGetInteger(LuaRegistry.Index, _watchdog) != LuaType.Function)
        {
            state.SetTop(top);
            return false;
        }

        state.PushThread();
        state.Insert(-2);
        state.RawSet(top + 1);
        state.SetTop(top);
        LuaNative.lua_sethook(state.Handle, _luaHook, Watchdog.MASK_COUNT, 1);
        return true;
    }

    /// <summary>
    /// A protected call the host makes into Lua. Only under it may an allocation fail (Lua raises that in Lua); made
    /// from outside Lua, the watchdog times it.
    /// </summary>
    /// <param name="callback">What the watchdog names when the call runs too long: a <see cref="LuaFunction"/> or a name.</param>
    internal LuaStatus ProtectedCall(LuaState state, int args, int results, int handler, object? callback = null)
    {
        var outermost = HostFunctions.Depth == 0;
        if (outermost)
        {
            Watchdog.Begin(this, callback);
        }

        var running = LuaMemory.ScriptsRunning;
        LuaMemory.ScriptsRunning = true;
        var status = state.PCall(args, results, handler);
        LuaMemory.ScriptsRunning = running;
        if (outermost)
        {
            Watchdog.End();
        }

        return status;
    }

    /// <summary>
    /// Makes room for <paramref name="slots"/> more values. A C function is only promised 20 slots (a coroutine's
    /// stack has no more), and pushing past the end corrupts the state, so every push sequence reserves first.
    /// </summary>
    internal static void Reserve(LuaState state, int slots)
    {
        if (!state.CheckStack(slots))
        {
            throw new LuaException("Lua stack overflow");
        }
    }

    /// <summary>Pushes <c>function(t, k) return t[k] end</c>, for reads that honour metamethods under protection.</summary>
    internal void PushTableGet(LuaState state) => state.RawGetInteger(LuaRegistry.Index, _get);

    internal void PushTableSet(LuaState state) => state.RawGetInteger(LuaRegistry.Index, _set);

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfClosed();
        Reserve(State, 1);
        State.NewTable();
        return new LuaTable(this, State.Ref(LuaRegistry.Index));
    }

    internal void ThrowIfClosed()
    {
        if (IsClosed)
        {
            throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been closed");
        }
    }

    private int WrapperFactory(LuaState state, int parameters, HostResults results)
    {
        var key = results == HostResults.Many ? (-1, results) : (parameters, results);
        if (_wrapperFactories.TryGetValue(key, out var reference))
        {
            return reference;
        }

        var source = results == HostResults.Many ? BindingScript.MANY_WRAPPER : BindingScript.FixedWrapper(parameters, results == HostResults.One);
        Reserve(state, 5);
        var top = state.GetTop();
        if (state.LoadString(source, BindingScript.CHUNK_NAME) != LuaStatus.OK)
        {
            throw ErrorFrom(state, top);
        }

        state.PushLightUserData(HostFunctions.FailureMarker);
        state.RawGetInteger(LuaRegistry.Index, _raise);
        state.RawGetInteger(LuaRegistry.Index, _select);
        CallAt(state, top + 1, 3, 1);
        reference = state.Ref(LuaRegistry.Index);
        _wrapperFactories[key] = reference;
        state.SetTop(top);
        return reference;
    }

    private int FieldReference(string name)
    {
        State.PushString(name);
        State.RawGet(-2);
        return State.Ref(LuaRegistry.Index);
    }
}
