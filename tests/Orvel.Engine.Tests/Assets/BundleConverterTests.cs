/*
 * Checks how the builder works with converters, which claim source files and ship a produced asset
 * in their place. The constructor adds one claimed source to the fixture's content, and the tests
 * build with a ShoutConverter whose call count shows when the build cache was used. Results are
 * read back out of the bundles by content path, so they show what a client would receive.
 */
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Engine.Tests.Assets;

public sealed class BundleConverterTests : IDisposable
{
    private const string SOURCE = "Assets/Art/UI/Hello.shout";
    private const string PRODUCED = "Assets/Art/UI/Hello.txt";
    private static readonly DateTime LongAgo = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly ContentFixture _content = new();
    /// <summary>
    /// One instance serves all builds of a test, so its call count adds up and a changed Version
    /// reaches the next build.
    /// </summary>
    private readonly ShoutConverter _shout = new();

    public BundleConverterTests() => _content.Write(SOURCE, "hello");

    public void Dispose() => _content.Dispose();

    private BundleBuildOptions Options => new() { Converters = [_shout] };

    [Fact]
    public void A_claimed_file_ships_as_the_asset_its_converter_makes_and_never_as_itself()
    {
        BundleBuilder.Build(_content.Content, _content.Output, Options);

        var assets = Assets();
        Assert.DoesNotContain(assets.Keys, p => p.EndsWith(".shout", StringComparison.Ordinal));
        Assert.Equal("HELLO"u8.ToArray(), assets[PRODUCED]);
        // A file no converter claims ships byte for byte.
        Assert.Equal(_content.Read(ContentFixture.TEMPLATE), assets[ContentFixture.TEMPLATE]);
    }

    [Fact]
    public void The_build_cache_converts_again_only_when_the_source_or_the_converter_version_changes()
    {
        // Old dates let the cache rely on the write times; with recent ones the second build could
        // convert again.
        Date(LongAgo);
        var first = BundleBuilder.Build(_content.Content, _content.Output, Options);
        var unchanged = BundleBuilder.Build(_content.Content, _content.Output, Options);
        Assert.Equal((1, first.Version, 0), (_shout.Calls, unchanged.Version, unchanged.BundlesWritten));

        _shout.Version = "2";
        var newConverter = BundleBuilder.Build(_content.Content, _content.Output, Options);
        // The new converter version forces a second call, but the produced bytes are the same, so
        // the content version stays the same too.
        Assert.Equal((2, first.Version), (_shout.Calls, newConverter.Version));

        _content.Write(SOURCE, "hello again");
        // Writing set the time to now. Dating it one second after the old time makes it differ
        // from the cached time without being recent.
        Date(LongAgo.AddSeconds(1));
        var newSource = BundleBuilder.Build(_content.Content, _content.Output, Options);
        Assert.Equal(3, _shout.Calls);
        Assert.NotEqual(first.Version, newSource.Version);
        Assert.Equal("HELLO AGAIN"u8.ToArray(), Assets()[PRODUCED]);
    }

    /// <summary>
    /// The source text selects the failure: "fail" makes the converter report an error and
    /// "nothing" makes it produce no output.
    /// </summary>
    [Theory]
    [InlineData("fail", "could not be converted to 'Assets/Art/UI/Hello.txt': no voice left")]
    [InlineData("nothing", "the converter made nothing")]
    public void A_failing_converter_names_the_source_and_leaves_the_last_good_build_standing(string text, string reason)
    {
        var good = BundleBuilder.Build(_content.Content, _content.Output, Options);
        _content.Write(SOURCE, text);

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(_content.Content, _content.Output, Options));

        Assert.Contains($"'{SOURCE}'", error.Message);
        Assert.Contains(reason, error.Message);
        // The version file still names the good build, so a failed build does not change what
        // clients are offered.
        Assert.Equal(good.Version, ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(_content.Output, ContentJson.VERSION_FILE))).Version);
    }

    [Fact]
    public void A_source_and_a_file_that_give_the_same_asset_path_are_refused()
    {
        // Converting SOURCE gives this same path. The build must stop, since either choice would
        // silently drop the other file.
        _content.Write(PRODUCED, "hand made");

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(_content.Content, _content.Output, Options));

        Assert.Contains($"'{PRODUCED}' and '{SOURCE}' both make the asset '{PRODUCED}'", error.Message);
    }

    private void Date(DateTime time)
    {
        foreach (var file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, time);
        }
    }

    /// <summary>Every shipped asset's bytes by content path, read back out of the bundles.</summary>
    private Dictionary<string, byte[]> Assets()
    {
        var version = ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(_content.Output, ContentJson.VERSION_FILE)));
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var reference in version.Manifests)
        {
            var manifest = ContentJson.ReadManifest(File.ReadAllBytes(Path.Join(_content.Output, ContentJson.ManifestFile(reference.Hash))));
            foreach (var bundle in manifest.Bundles)
            {
                var bytes = File.ReadAllBytes(Path.Join(_content.Output, ContentJson.BundleFile(bundle.Hash)));
                foreach (var asset in bundle.Assets)
                {
                    // The int casts hold only for bundles under 2 GB, which the fixture's small
                    // content stays within.
                    assets[asset.Path] = bytes.AsSpan((int)asset.Offset, (int)asset.Size).ToArray();
                }
            }
        }

        return assets;
    }
}
