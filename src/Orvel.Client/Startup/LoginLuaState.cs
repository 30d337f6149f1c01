using Orvel.Client.Host;

namespace Orvel.Client.Startup;

/// <summary>Starts the Lua environment and the game driver; a failure is reported and the flow halts here, with no box.</summary>
public sealed class LoginLuaState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.Lua)
{
    public override void Enter()
    {
        StartupUI.SetMessage(LoginI18N.GetText("Lua"));
        try
        {
            var game = Game.Instance ?? throw new InvalidOperationException("there is no host to start Lua in");
            game.InitializeLua();
            Report.InitLua(true);
            owner.TransitionTo(StartupStateType.SDK);
        }
        catch (Exception e)
        {
            // The flow stops in this state; the report and the log line are the only trace.
            ClientRuntime.Log.Error($"the Lua game could not start: {e.Message}");
            Report.InitLua(false, e.Message);
        }
    }
}
