using Orvel.Client.Context;
using Orvel.Client.Host;

namespace Orvel.Client.Startup;

/// <summary>The application operations of the startup flow, a no-op without an engine (states can be driven alone).</summary>
internal static class StartupPlatform
{
    public static void Quit()
    {
        ClientContext.TryCurrent?.Engine.Application.Quit();
    }

    public static void OpenUrl(string? url)
    {
        if (ClientContext.TryCurrent is { } context && !string.IsNullOrEmpty(url))
        {
            context.Engine.Application.OpenUrl(url);
        }
    }

    /// <summary>Starts a host task under the host, so <see cref="Game.Restart"/> cancels it.</summary>
    public static void StartTask(System.Collections.IEnumerator steps)
    {
        if (Game.Instance is { } game)
        {
            game.StartTask(steps);
        }
        else
        {
            ClientContext.Current.Engine.Tasks.Start(steps);
        }
    }
}
