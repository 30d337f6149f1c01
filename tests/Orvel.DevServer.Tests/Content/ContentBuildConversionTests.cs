/*
 * Checks that a content build, or a loose conversion, replaces picture and sound sources with the
 * PNG and WAV files made from them and carries other files over unchanged. The constructor adds
 * one SVG and one sound recipe to a fresh content folder before each test. The tests then run the
 * command into a separate output folder. For a bundled build, the Assets helper follows the
 * version file to the manifests and bundles to recover the shipped bytes, while a loose copy is
 * read straight from disk.
 */
using Orvel.DevServer.Content;
using Orvel.Engine.Assets.Bundles;
using Orvel.Engine.Rendering;

namespace Orvel.DevServer.Tests.Content;

public sealed class ContentBuildConversionTests : IDisposable
{
    /// <summary>
    /// The path has no extension because the source and the file made from it differ only there:
    /// Badge.svg becomes Badge.png.
    /// </summary>
    private const string PICTURE = "Assets/Art/UI/Badge";
    private const string SOUND = "Assets/Art/Audio/SFX/Hit";

    private readonly BuiltContent _content = new();

    public ContentBuildConversionTests()
    {
        _content.Write(PICTURE + ".svg", Fixture.Read(Fixture.BADGE));
        _content.Write(SOUND + ".sfx.json", Fixture.Read(Fixture.HIT));
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Content_build_ships_the_pictures_and_sounds_it_makes_in_place_of_their_sources()
    {
        var output = Path.Join(_content.Root, "built");

        Assert.Equal(0, await new ContentBuildCommand().RunAsync(["build", _content.Content, output], CancellationToken.None));

        var assets = Assets(output);
        // Adding the made files is not enough: a source left in the bundles would be shipped as
        // well.
        Assert.DoesNotContain(assets.Keys, p => p.EndsWith(".svg", StringComparison.Ordinal) || p.EndsWith(".sfx.json", StringComparison.Ordinal));
        var picture = Texture2D.Decode(assets[PICTURE + ".png"]);
        Assert.Equal((16, 8), (picture.Width, picture.Height));
        // Converting the recipe a second time and comparing bytes works only while the converter
        // gives the same output for the same input.
        Assert.Equal(new SoundRecipeConverter().Convert(Fixture.Read(Fixture.HIT), SOUND), assets[SOUND + ".wav"]);
        Assert.Equal(_content.Read(BuiltContent.LUA), assets[BuiltContent.LUA]);
    }

    [Fact]
    public async Task A_source_that_cannot_be_converted_fails_the_build_and_publishes_nothing()
    {
        var output = Path.Join(_content.Root, "built");
        // This overwrites the good recipe from the constructor. It is valid JSON, but a recipe
        // with no layers is refused by the converter.
        _content.Write(SOUND + ".sfx.json", "{ \"length\": 1, \"layers\": [] }"u8.ToArray());

        Assert.Equal(1, await new ContentBuildCommand().RunAsync(["build", _content.Content, output], CancellationToken.None));

        // Readers start from the version file, so without it no manifest or bundle in the folder
        // can be reached.
        Assert.False(File.Exists(Path.Join(output, ContentJson.VERSION_FILE)));
    }

    [Fact]
    public async Task Content_convert_makes_a_loose_copy_with_the_made_assets_in_place_of_their_sources()
    {
        var output = Path.Join(_content.Root, "loose");
        _content.Write("Assets/Dev/Buildin/Text/settings.json", "{}"u8.ToArray());
        var command = new ContentBuildCommand();

        Assert.Equal(0, await command.RunAsync(["convert", _content.Content, output], CancellationToken.None));

        // Separators are normalised and the order is ordinal, so the expected list holds on
        // Windows and on other systems alike. Ordinal order puts Art/Audio before Art/UI, which is
        // why the sound comes first.
        var files = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal([SOUND + ".wav", PICTURE + ".png", BuiltContent.BIG, "Assets/Dev/Buildin/Text/settings.json", BuiltContent.LUA, "Assets/Dev/Lua/util/defs.lua", "Assets/Settings/AVG/CommentData.json"], files);
        Assert.Equal(16, Texture2D.Decode(File.ReadAllBytes(Path.Join(output, PICTURE + ".png"))).Width);
        Assert.Equal(_content.Read(BuiltContent.BIG), File.ReadAllBytes(Path.Join(output, BuiltContent.BIG)));
        // Writing again over the existing copy must succeed, and the 7 matches the seven paths
        // listed above.
        Assert.Equal((7, 0), LooseContent.Write(_content.Content, output, ContentConverters.All));
        // An output folder inside the source's Assets is refused, since the copy would become part
        // of its own input.
        Assert.Equal(1, await command.RunAsync(["convert", _content.Content, Path.Join(_content.Content, "Assets", "loose")], CancellationToken.None));
    }

    /// <summary>Every shipped asset's bytes by content path, read back out of the bundles.</summary>
    private static Dictionary<string, byte[]> Assets(string output)
    {
        // The version file has a fixed name, while manifests and bundles are found by the hashes
        // it leads to, so reading has to start here.
        var version = ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(output, ContentJson.VERSION_FILE)));
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var reference in version.Manifests)
        {
            var manifest = ContentJson.ReadManifest(File.ReadAllBytes(Path.Join(output, ContentJson.ManifestFile(reference.Hash))));
            foreach (var bundle in manifest.Bundles)
            {
                var bytes = File.ReadAllBytes(Path.Join(output, ContentJson.BundleFile(bundle.Hash)));
                foreach (var asset in bundle.Assets)
                {
                    // An asset has no file of its own: it is the run of Size bytes at Offset in
                    // its bundle. ToArray copies that run so it can be compared by itself. A path
                    // met twice would keep the later bytes.
                    assets[asset.Path] = bytes.AsSpan((int)asset.Offset, (int)asset.Size).ToArray();
                }
            }
        }

        return assets;
    }
}
