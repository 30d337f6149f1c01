using Orvel.Client.Context;
using Orvel.Engine;

namespace RemoteCtrl;

public sealed partial class RemoteCtrl
{
    /// <summary>True while the live run's console runs: attached to its debug server or trying to reach it.</summary>
    public static bool IsOn => Instance is { IsRunning: true, IsDestroyed: false };

    /// <summary>
    /// The player's switch from the game's settings: on creates the console now, which attaches to the debug server
    /// of the preferences as a console made at start does; off destroys it, which closes its connection and stops
    /// the log stream. The game keeps the choice and applies it again at start; the host stores nothing.
    /// </summary>
    /// <remarks>A console the developer's preference <see cref="REMOTE_CONSOLE_KEY"/> switched on stays on when the
    /// player switches off: the game applies its stored "off" at every start, which must not detach a developer.</remarks>
    public static void SwitchTo(GameEngine engine, bool on)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var context = ClientContext.Current;
        context.RemoteConsoleSwitchedOn = on;
        if (on)
        {
            if (!IsOn)
            {
                existingOrNew(engine);
                engine.Log.Info($"RemoteCtrl switched on by the player: attaching to {REMOTE_SERVER_IP} port {REMOTE_SERVER_TCP_PORT}");
            }

            return;
        }

        if (!IsOn)
        {
            return;
        }

        if (IsEnabled(engine.Preferences))
        {
            engine.Log.Info($"RemoteCtrl stays on: the developer preference \"{REMOTE_CONSOLE_KEY}\" is 1");
            return;
        }

        Instance!.destroyForPlayer();
        engine.Log.Info("RemoteCtrl switched off by the player: detached");
    }

    /// <summary>Ends the console; the object it made goes with it, an object content placed it on stays.</summary>
    private void destroyForPlayer()
    {
        if (_ownsItsObject)
        {
            SceneObject.Destroy();
        }
        else
        {
            Destroy();
        }
    }
}
