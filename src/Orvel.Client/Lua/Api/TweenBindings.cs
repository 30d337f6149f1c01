using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Tween;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// The engine's tweens as scripts see them, the global <c>Tweens</c>: <c>Play(id)</c>, <c>Restart(targetOrId[,
/// includeDelay = true])</c> and <c>Kill(target)</c>, each returning how many tweens it reached. Ids are strings or
/// host objects; a scene object or component names the tweens whose target or id it is.
/// </summary>
internal static class TweenBindings
{
    public static readonly ScriptType TweensType = new ScriptTypeBuilder<object>("Tweens")
        .Static("Play", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Tweens().Play(Key(call))))
        .Static("Restart", -1, HostResults.One, static call =>
            call.Push(ClientContext.Current.Engine.Tweens().Restart(Key(call), call.IsMissing(2) || call.Bool(2))))
        .Static("Kill", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Tweens().Kill(Key(call))))
        .Build();

    private static object Key(ScriptCall call)
    {
        var key = call.Env.ToObject(call.State, 1);
        if (key is IDisposable reference)
        {
            // A table or function cannot be a tween's id; let go of the reference the read made.
            reference.Dispose();
            throw new ScriptArgumentException(1, "a tween id is a string or a host object");
        }

        return key ?? throw new ScriptArgumentException(1, "a tween id or target is needed");
    }
}
