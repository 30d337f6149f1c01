using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>One script function subscribed to a <see cref="ScriptEvent"/>, as the host delegate that calls it sees it.</summary>
internal sealed class ScriptHandler(ScriptEvent owner, LuaFunction function)
{
    /// <summary>The host delegate subscribed for this function.</summary>
    public Delegate? Delegate { get; set; }

    /// <summary>Calls the function; its error is logged and never reaches whoever raised the event.</summary>
    public void Invoke()
    {
        try
        {
            Live()?.Invoke();
        }
        catch (Exception e)
        {
            owner.Report(e);
        }
    }

    /// <inheritdoc cref="Invoke()"/>
    public void Invoke<T>(T argument)
    {
        try
        {
            Live()?.Invoke(argument);
        }
        catch (Exception e)
        {
            owner.Report(e);
        }
    }

    /// <summary>The function to call, or null when its environment has closed (the subscription is dropped then).</summary>
    private LuaFunction? Live()
    {
        if (!function.Env.IsClosed)
        {
            return function;
        }

        if (Delegate is not null)
        {
            owner.DropClosed(Delegate);
        }

        return null;
    }
}
