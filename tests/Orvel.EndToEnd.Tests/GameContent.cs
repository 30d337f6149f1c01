using Orvel.Client.Startup;
using Orvel.TestSupport;

namespace Orvel.EndToEnd.Tests;

/// <summary>A temporary copy of the game's content folder that a test may change, with a cache folder for the client.</summary>
internal sealed class GameContent : IDisposable
{
    /// <param name="withVideo">
    /// Add the opening video the build made (the window runs play it; the headless runs need not). Where the
    /// build had no ffmpeg to make it, the copy has none either, as the program's built-in folder has not.
    /// </param>
    public GameContent(bool withVideo = false)
    {
        Root = Directory.CreateTempSubdirectory("orvel-e2e-").FullName;
        Folder = Path.Combine(Root, "content");
        Cache = Path.Combine(Root, "cache");
        Copy(RepositoryContent(), Folder);
        var video = Path.Combine(AppContext.BaseDirectory, "builtin", StartupUI.OPENING_VIDEO);
        if (withVideo && File.Exists(video))
        {
            var target = Path.Combine(Folder, StartupUI.OPENING_VIDEO);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(video, target);
        }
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

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
