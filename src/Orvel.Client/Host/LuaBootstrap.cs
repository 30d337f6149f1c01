using Orvel.Engine.Scene;

namespace Orvel.Client.Host;

/// <summary>
/// Starts the Lua game as soon as the host has booted (settings read), then removes itself. It stands in for the
/// startup flow, which starts Lua only after its entrance, version and content checks. Put it on the host's own
/// object, before <see cref="Game"/>, so it survives the login scene load and the driver's first update comes in
/// the frame that started it.
/// </summary>
/// <remarks>A failed start is logged, as the startup flow reports it; the game goes on without a driver.</remarks>
public sealed class LuaBootstrap : Component
{
    protected override void OnFrame()
    {
        if (Game.Instance is not { settings: not null } game)
        {
            return;
        }

        Destroy();
        try
        {
            game.InitializeLua();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"the Lua game could not start: {e.Message}");
        }
    }
}
