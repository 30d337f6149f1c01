using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Client.Plumbing;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Where files named by scripts may live: the persistent data folder only. Scripts are downloaded content, so a
/// name of theirs never reaches a file outside the game's own folder.
/// </summary>
internal static class ScriptPaths
{
    /// <summary>
    /// The full path of a file or folder a script named: a relative name inside the data folder, or a full path that
    /// already lies inside it (as <c>Engine.Application.persistentDataPath .. "/x"</c> gives).
    /// </summary>
    /// <exception cref="ScriptArgumentException">The name would leave the data folder.</exception>
    public static string Resolve(ScriptCall call, int position)
    {
        var name = call.String(position);
        var root = Path.GetFullPath(ClientContext.Current.Engine.Paths.PersistentData);
        if (Path.IsPathRooted(name) && !name.Contains("..", StringComparison.Ordinal))
        {
            var full = Path.GetFullPath(name);
            if (full == root || full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return full;
            }
        }
        else if (SafePath.Resolve(root, name) is { } inside)
        {
            return inside;
        }

        throw new ScriptArgumentException(position, $"'{name}' is outside the persistent data folder");
    }
}
