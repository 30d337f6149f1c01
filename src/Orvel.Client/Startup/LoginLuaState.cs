using Orvel.Client.Context;
using Orvel.Client.Host;

namespace Orvel.Client.Startup;

/// <summary>
/// Starts the Lua environment and the game driver. A failure is reported and the flow halts here, with no message
/// box: the failure screen says why and the program exits non-zero, rather than "Starting the game…" staying up.
/// </summary>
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
            // The log keeps the whole message (a Lua traceback); the screen shows its first line.
            ClientContext.CurrentLog.Error($"the Lua game could not start: {e.Message}");
            Report.InitLua(false, e.Message);
            StartupFailure.Show(ClientContext.Current.Engine, $"the Lua game could not start: {FirstLine(e.Message)}");
        }
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd(':', ' ', '\r');
}
