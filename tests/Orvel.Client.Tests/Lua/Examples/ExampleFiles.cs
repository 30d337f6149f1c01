using System.Runtime.CompilerServices;

namespace Orvel.Client.Tests.Lua.Examples;

/// <summary>The examples of docs/getting-started.md, kept as files under docs/examples that the tests run.</summary>
internal static class ExampleFiles
{
    public static string Root { get; } = RepositoryRoot();

    public static string Folder => Path.Combine(Root, "docs", "examples");

    public static string Read(string name) => File.ReadAllText(Path.Combine(Folder, name));

    private static string RepositoryRoot([CallerFilePath] string source = "")
    {
        var folder = Path.GetDirectoryName(source);
        while (folder is not null && !File.Exists(Path.Combine(folder, "Orvel.sln")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        return folder ?? throw new InvalidOperationException("the repository root (Orvel.sln) was not found above " + source);
    }
}
