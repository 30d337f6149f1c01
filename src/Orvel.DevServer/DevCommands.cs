/*
 * Builds the table of commands when the class is initialised, keyed by each command's own Name; a
 * new command joins by being added to the array.
 */
namespace Orvel.DevServer;

/// <summary>The commands the dev server offers, by name.</summary>
internal static class DevCommands
{
    public static readonly IReadOnlyDictionary<string, IDevCommand> All = Create();

    private static Dictionary<string, IDevCommand> Create()
    {
        IDevCommand[] commands =
        [
            new Content.ContentBuildCommand(),
            new Serve.ServeCommand(),
            new Debug.DebugCommand(),
            new GameServer.GameServerCommand(),
            new UdpPeer.UdpPeerCommand(),
            new Content.Video.OpeningVideoCommand(),
        ];
        // Names are case-sensitive, and a duplicate makes ToDictionary throw.
        return commands.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }
}
