using Orvel.TestSupport;

namespace Orvel.EndToEnd.Tests;

/// <summary>A temporary copy of the game's content folder that a test may change, with a cache folder for the client.</summary>
internal sealed class GameContent : IDisposable
{
    /// <param name="withVideo">Copy the opening video too (the window runs play it; the headless runs need not).</param>
    public GameContent(bool withVideo = false)
    {
        Root = Directory.CreateTempSubdirectory("orvel-e2e-").FullName;
        Folder = Path.Combine(Root, "content");
        Cache = Path.Combine(Root, "cache");
        Copy(RepositoryContent(), Folder, withVideo);
    }

    public string Root { get; }

    public string Folder { get; }

    public string Cache { get; }

    public void Write(string assetPath, string text)
    {
        var file = Path.Combine(Folder, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server still closing may hold a file; the system cleans its temp folder.
        }
    }

    public static string RepositoryContent() => RepositoryFolder.Content();

    private static void Copy(string from, string to, bool withVideo)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Without the video the screen skips it at once, which keeps the headless runs short.
            if (!withVideo && file.EndsWith(".mp4", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
