namespace Orvel.Desktop.Tests;

/// <summary>The checkout the tests were built from, for the files that ship beside the program (scripts, readme).</summary>
internal static class RepositoryFolder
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
}
