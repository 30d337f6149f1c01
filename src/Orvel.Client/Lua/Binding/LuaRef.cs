using KeraLua;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// A Lua value the host holds on to, through a registry reference. Dispose it to let Lua collect the value; one
/// that is merely dropped is released by the next <see cref="LuaEnv.Collect"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
        env.CountReference(+1);
    }

    ~LuaRef()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            Env.DropLater(reference);
            Env.CountReference(-1);
        }
    }

    public LuaEnv Env { get; }

    public void Dispose()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            Env.Unref(reference);
            Env.CountReference(-1);
        }

        GC.SuppressFinalize(this);
    }

    internal void PushOnto(LuaEnv env, LuaState state)
    {
        if (env != Env)
        {
            throw new InvalidOperationException("a Lua value of one environment cannot be handed to another");
        }

        state.RawGetInteger(LuaRegistry.Index, Reference);
    }

    /// <summary>The registry reference, checked to be usable.</summary>
    private protected int Reference
    {
        get
        {
            if (_reference <= 0)
            {
                throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
            }

            Env.ThrowIfClosed();
            return _reference;
        }
    }
}
