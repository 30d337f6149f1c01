using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Content;

/// <summary>
/// "content build": turns a content folder into the static files the content network serves; "content convert":
/// copies it as loose files with its generated assets made, for developer mode.
/// </summary>
internal sealed class ContentBuildCommand : IDevCommand
{
    public string Name => "content";

    public string Usage => "content build|convert <content-dir> <out-dir>   build: version.json, manifests and bundles from a content folder; "
        + "convert: a loose copy for --content; both draw pictures from .svg and make sounds from .sfx.json";

    public Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        if (args.Length != 3 || args[0] is not ("build" or "convert"))
        {
            Console.Error.WriteLine($"usage: {Usage}");
            return Task.FromResult(2);
        }

        try
        {
            Console.WriteLine(args[0] == "build" ? Build(args[1], args[2]) : Convert(args[1], args[2]));
            return Task.FromResult(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"content {args[0]} failed: {e.Message}");
            return Task.FromResult(1);
        }
    }

    private static string Build(string content, string output)
    {
        var result = BundleBuilder.Build(content, output, ContentConverters.Options);
        return $"content version {result.Version}: {result.Assets} assets in {result.Bundles} bundles ({result.BundlesWritten} written) and {result.Manifests} manifests ({result.ManifestsWritten} written)"
            + (result.VersionFileWritten ? "; version.json written" : "; nothing changed");
    }

    private static string Convert(string content, string output)
    {
        var (assets, written) = LooseContent.Write(content, output, ContentConverters.All);
        return $"{assets} assets in {Path.GetFullPath(output)} ({written} written)";
    }
}
