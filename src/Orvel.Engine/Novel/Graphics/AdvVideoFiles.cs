using System.Security.Cryptography;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// The video player reads files from disk, while story videos are content: a video's bytes are written once to a
/// cache folder under the persistent data folder, named by their hash (never by the content path).
/// </summary>
internal static class AdvVideoFiles
{
    public const string CACHE_FOLDER = "story-video";

    public static string? LocalFile(GameEngine engine, string contentPath)
    {
        var bytes = engine.Assets.LoadBytes(contentPath);
        if (bytes is null)
        {
            return null;
        }

        var folder = Path.Combine(engine.Paths.PersistentData, CACHE_FOLDER);
        var file = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(bytes)) + Extension(contentPath));
        try
        {
            if (!File.Exists(file))
            {
                Directory.CreateDirectory(folder);
                var partial = file + ".part";
                File.WriteAllBytes(partial, bytes);
                File.Move(partial, file, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"cannot write the video '{contentPath}' to the cache: {e.Message}");
            return null;
        }

        return file;
    }

    /// <summary>The path's extension when it is a plain one (letters and digits), so ffmpeg can tell the container.</summary>
    private static string Extension(string path)
    {
        var extension = Path.GetExtension(path);
        return extension.Length is > 1 and <= 8 && extension[1..].All(char.IsAsciiLetterOrDigit) ? extension.ToLowerInvariant() : ".video";
    }
}
