namespace Orvel.Client.Plumbing;

/// <summary>Resolves a file name that the debug server sent against the folder it is meant for.</summary>
/// <remarks>The server names files relative to a folder of the client. A name that would reach outside it (a rooted
/// or drive path, a ".." step, either kind of separator in front) is refused, so nothing outside the folder is
/// ever read or written on the server's word.</remarks>
internal static class SafePath
{
    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null when it would leave it.</summary>
    public static string? Resolve(string folder, string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        var relative = name.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative))
        {
            return null;
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment.Trim() == "..")
            {
                return null;
            }
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) && full.Length > inside.Length ? full : null;
    }
}
