using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Content;

/// <summary>"content build": turns a content folder into the static files the content network serves.</summary>
internal sealed class ContentBuildCommand : IDevCommand
{
    public string Name => "content";

    public string Usage => "content build <content-dir> <out-dir>   build version.json, manifests and bundles from a content folder (pictures drawn from .svg, sounds made from .sfx.json)";

    public Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        if (args.Length != 3 || args[0] != "build")
        {
            Console.Error.WriteLine($"usage: {Usage}");
            return Task.FromResult(2);
        }

        try
        {
            var result = BundleBuilder.Build(args[1], args[2], ContentConverters.Options);
            Console.WriteLine($"content version {result.Version}: {result.Assets} assets in {result.Bundles} bundles ({result.BundlesWritten} written) and {result.Manifests} manifests ({result.ManifestsWritten} written)"
                + (result.VersionFileWritten ? "; version.json written" : "; nothing changed"));
            return Task.FromResult(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"content build failed: {e.Message}");
            return Task.FromResult(1);
        }
    }
}
