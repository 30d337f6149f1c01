using Orvel.Client.Tests.Startup;

namespace Orvel.Client.Tests.Lua.Examples;

/// <summary>The examples of docs/getting-started.md, kept as files under docs/examples that the tests run.</summary>
internal static class ExampleFiles
{
    public static string Root { get; } = Path.GetDirectoryName(StartupHost.RepositoryContent())!;

    public static string Folder => Path.Combine(Root, "docs", "examples");

    public static string Read(string name) => File.ReadAllText(Path.Combine(Folder, name));
}
