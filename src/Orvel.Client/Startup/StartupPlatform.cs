using Orvel.Client.Host;
using Orvel.Client.Plumbing;

namespace Orvel.Client.Startup;

/// <summary>The application operations of the startup flow, a no-op without an engine (states can be driven alone).</summary>
internal static class StartupPlatform
{
    public static void Quit()
    {
        if (ClientRuntime.HasEngine)
        {
            ClientRuntime.Engine.Application.Quit();
        }
    }

    public static void OpenUrl(string? url)
    {
        if (ClientRuntime.HasEngine && !string.IsNullOrEmpty(url))
        {
            ClientRuntime.Engine.Application.OpenUrl(url);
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
            ClientRuntime.Engine.Tasks.Start(steps);
        }
    }
}
