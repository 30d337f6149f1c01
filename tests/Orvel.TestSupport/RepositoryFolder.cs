namespace Orvel.TestSupport;

/// <summary>The checkout the tests were built from: its content, docs, scripts and readme.</summary>
public static class RepositoryFolder
{
    /// <summary>The nearest folder above the test's own that holds the solution.</summary>
    public static string Root()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Orvel.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository was not found above the test's folder");
    }

    /// <summary>The demo game's content folder.</summary>
    public static string Content() => Path.Combine(Root(), "content");
}
