namespace Orvel.Benchmarks;

/// <summary>The demo game's content folder of the checkout the benchmarks were built from.</summary>
internal static class RepositoryContent
{
    public static string Folder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Join(folder.FullName, "Orvel.sln")))
            {
                return Path.Join(folder.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }
}
