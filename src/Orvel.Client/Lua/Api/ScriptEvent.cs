using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// One host event as scripts see it: <c>Add(f)</c> subscribes a script function, <c>Remove(f)</c> the same function
/// again. A handler's error is logged and does not reach whoever raised the event; a handler whose environment
/// has closed is dropped.
/// </summary>
internal sealed class ScriptEvent
{
    public static readonly ScriptType Type = new ScriptTypeBuilder<ScriptEvent>("ScriptEvent")
        .Property("name", static e => e.Name)
        .Property("count", static e => e._handlers.Count)
        .Method("Add", 2, static call => call.Self<ScriptEvent>().Add(call.Read<LuaFunction>(2)))
        .Method("Remove", 2, HostResults.One, static call => call.Push(call.Self<ScriptEvent>().Remove(call, 2)))
        .Build();

    private readonly Func<ScriptHandler, Delegate> _wrap;
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;
    private readonly List<(LuaFunction Function, Delegate Handler)> _handlers = [];

    /// <param name="wrap">
    /// Makes the host delegate that calls the handler's script function: one bound to a
    /// <see cref="ScriptHandler.Invoke()"/> overload of the handler. The delegate should capture only the
    /// handler, so a delivery allocates nothing of its own.
    /// </param>
    public ScriptEvent(string name, Func<ScriptHandler, Delegate> wrap, Action<Delegate> add, Action<Delegate> remove)
    {
        Name = name;
        _wrap = wrap;
        _add = add;
        _remove = remove;
    }

    public string Name { get; }

    public override string ToString() => Name;

    private void Add(LuaFunction function)
    {
        var subscription = new ScriptHandler(this, function);
        var handler = _wrap(subscription);
        subscription.Delegate = handler;
        _handlers.Add((function, handler));
        _add(handler);
    }

    /// <summary>Unsubscribes the function at <paramref name="position"/>; false when it was not subscribed.</summary>
    private bool Remove(ScriptCall call, int position)
    {
        for (var i = _handlers.Count - 1; i >= 0; i--)
        {
            var (function, handler) = _handlers[i];
            if (function.Env != call.Env || function.Env.IsClosed)
            {
                continue;
            }

            LuaEnv.Reserve(call.State, 1);
            function.PushOnto(call.Env, call.State);
            var same = call.State.RawEqual(-1, position);
            call.State.Pop(1);
            if (same)
            {
                Drop(i, handler);
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops a subscription whose environment has closed.</summary>
    internal void DropClosed(Delegate handler) => Drop(_handlers.FindIndex(h => h.Handler == handler), handler);

    internal void Report(Exception e) => ClientContext.CurrentLog.Error($"{Name} handler: {e.Message}");

    private void Drop(int index, Delegate handler)
    {
        _remove(handler);
        if (index >= 0)
        {
            _handlers[index].Function.Dispose();
            _handlers.RemoveAt(index);
        }
    }
}
