using System.Runtime.CompilerServices;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua;

/// <summary>
/// The lifecycle functions a script table offers, bound once: one for each member of <typeparamref name="TEvent"/>,
/// looked up under the member's name with its first letter in lower case (<c>LateUpdate</c> binds "lateUpdate").
/// A function the table does not have is skipped when its event is invoked.
/// </summary>
/// <remarks>
/// The events must be numbered 0, 1, 2… as an enum's members are by default, so a call is one array read. Main
/// thread only; dispose to let the script environment close.
/// </remarks>
internal sealed class LuaCallbacks<TEvent> : IDisposable
    where TEvent : unmanaged, Enum
{
    private static readonly string[] Names = ScriptNames();

    private readonly LuaFunction?[] _functions = new LuaFunction?[Names.Length];

    /// <summary>Binds the table's functions; without a table every event is skipped.</summary>
    /// <exception cref="InvalidCastException">A member of one of the names is not a function; nothing stays bound.</exception>
    public LuaCallbacks(LuaObject source)
    {
        try
        {
            for (var i = 0; i < Names.Length; i++)
            {
                source.GetMember(Names[i], out _functions[i]);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <exception cref="LuaException">The function raised an error.</exception>
    public void Invoke(TEvent lifecycleEvent) => _functions[Index(lifecycleEvent)]?.Invoke();

    /// <summary>Releases every bound function; later invocations do nothing.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _functions.Length; i++)
        {
            _functions[i]?.Dispose();
            _functions[i] = null;
        }
    }

    private static string[] ScriptNames()
    {
        var events = Enum.GetValues<TEvent>();
        for (var i = 0; i < events.Length; i++)
        {
            if (Index(events[i]) != i)
            {
                throw new InvalidOperationException($"{typeof(TEvent).Name} must number its events 0, 1, 2…");
            }
        }

        return [.. events.Select(static e => e.ToString()).Select(static name => char.ToLowerInvariant(name[0]) + name[1..])];
    }

    private static int Index(TEvent lifecycleEvent) => Unsafe.SizeOf<TEvent>() switch
    {
        1 => Unsafe.As<TEvent, byte>(ref lifecycleEvent),
        2 => Unsafe.As<TEvent, ushort>(ref lifecycleEvent),
        _ => Unsafe.As<TEvent, int>(ref lifecycleEvent),
    };
}
