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
    private int _hostReferences;

    /// <summary>Where the main thread keeps the error handler while the host is outside Lua (see <see cref="HostFunctions.Depth"/>).</summary>
    internal const int HANDLER_SLOT = 1;

    public LuaEnv()
    {
        State = new LuaState(openLibs: true) { Encoding = Encoding.UTF8 };
        HostFunctions.Attach(this);
        var top = State.GetTop();
        if (State.LoadString(BindingScript.SOURCE, BindingScript.CHUNK_NAME) != LuaStatus.OK)
        {
            throw ErrorFrom(State, top);
        }

        State.PushLightUserData(HostFunctions.FailureMarker);
        if (State.PCall(1, 1, 0) != LuaStatus.OK)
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
        State.SetTop(top);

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

    /// <summary>Closes the state; references and handles into it stop working.</summary>
    public void Dispose()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        State.Close();
        HostFunctions.Detach(this);
    }

    /// <summary>Replaces <c>print</c> with one that hands each line to the host.</summary>
    internal void InstallPrint(int writeFunction)
    {
        Reserve(State, 4);
        var top = State.GetTop();
        State.PushGlobalTable();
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
        State.PushGlobalTable();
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
        State.PushGlobalTable();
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
        State.PushGlobalTable();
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
