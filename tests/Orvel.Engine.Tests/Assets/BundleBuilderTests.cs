/*
 * Checks the bundle builder by running it on a small content folder and reading its output back.
 * Most tests build, change one thing, build again and compare the versions, the write counts or
 * the files. Output names come from content hashes, so changed content shows up as new files
 * beside the old ones. The builder also keeps a cache in the output folder, based on file size and
 * write time, which is why several tests set file dates before they build.
 */
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Engine.Tests.Assets;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Building_unchanged_content_again_touches_no_file()
    {
        var first = BundleBuilder.Build(_content.Content, _content.Output);
        // Dating every output file far back makes any rewrite show as a changed time, however fast the build.
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in Directory.EnumerateFiles(_content.Output, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, longAgo);
        }

        // Taken after the dates are set; an earlier snapshot would differ from the final one even
        // if the build wrote nothing.
        var files = _content.OutputFiles();
        var second = BundleBuilder.Build(_content.Content, _content.Output);

        Assert.Equal(first.Version, second.Version);
        Assert.Equal((0, 0, false), (second.BundlesWritten, second.ManifestsWritten, second.VersionFileWritten));
        Assert.Equal(files, _content.OutputFiles());
    }

    [Fact]
    public void Changing_one_asset_adds_one_bundle_and_only_its_manifest()
    {
        var first = BundleBuilder.Build(_content.Content, _content.Output);
        var before = _content.OutputFiles().Keys.ToHashSet();
        _content.Write(ContentFixture.LUA, "return { answer = 43 }");
        var second = BundleBuilder.Build(_content.Content, _content.Output);
        var added = _content.OutputFiles().Keys.Except(before).ToList();

        Assert.NotEqual(first.Version, second.Version);
        // One new bundle and the manifest that lists it. The version file is rewritten under its
        // old name, so it does not count as added.
        Assert.Equal(2, added.Count);
        Assert.Single(added, f => f.StartsWith("bundles", StringComparison.Ordinal));
        Assert.Single(added, f => f.StartsWith("manifests", StringComparison.Ordinal));
        var version = ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(_content.Output, "version.json")));
        // A manifest's file name is its hash, so the new file leads back to the entry, and so the
        // area, that changed.
        var changed = version.Manifests.Single(m => added.Contains(Path.Join("manifests", m.Hash + ".json")));
        Assert.Equal("Assets/Dev", changed.Name);
    }

    [Fact]
    public void Bundles_group_a_folder_give_large_files_their_own_and_leave_builtin_files_out()
    {
        BundleBuilder.Build(_content.Content, _content.Output);
        var version = ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(_content.Output, "version.json")));
        var bundles = version.Manifests
            .Select(m => ContentJson.ReadManifest(File.ReadAllBytes(Path.Join(_content.Output, ContentJson.ManifestFile(m.Hash)))))
            .SelectMany(m => m.Bundles)
            .ToDictionary(b => b.Name);

        // A dictionary promises no order, hence the sort. Folder bundles carry the folder's path
        // and a large file's bundle carries the file's own path; no builtin path appears.
        Assert.Equal(["Assets/Art/UI", ContentFixture.BIG, "Assets/Dev/Lua/util", "Assets/Settings"], bundles.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Assets/Dev/Lua/util/cs_entry.lua", ContentFixture.LUA], bundles["Assets/Dev/Lua/util"].Assets.Select(a => a.Path));
        var lua = bundles["Assets/Dev/Lua/util"].Assets[1];
        var bundleBytes = File.ReadAllBytes(Path.Join(_content.Output, ContentJson.BundleFile(bundles["Assets/Dev/Lua/util"].Hash)));
        // Offset and size cut the asset straight out of the bundle, which holds its bytes
        // unchanged.
        Assert.Equal(_content.Read(ContentFixture.LUA), bundleBytes.AsSpan((int)lua.Offset, (int)lua.Size).ToArray());
        Assert.Equal(bundles["Assets/Dev/Lua/util"].Hash, Sha256Hex.Of(bundleBytes));
    }

    [Theory]
    [InlineData("README.md", "has no Assets folder")]
    [InlineData("Assets/Dev/Buildin/Text/i18n.json", "has nothing to ship")]
    [InlineData("Assets/.hidden/notes.txt", "has nothing to ship")]
    public void A_folder_without_content_to_ship_is_refused_and_nothing_is_written(string onlyFile, string reason)
    {
        // A folder apart from the fixture's own content, so the one file written below is all the
        // builder can find.
        var folder = Path.Join(_content.Root, "bare");
        var file = Path.Join(folder, onlyFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{}");

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(folder, _content.Output));

        Assert.Contains(reason, error.Message);
        // The refusal has to come before the output folder is created, as no build has run earlier
        // in this test.
        Assert.False(Directory.Exists(_content.Output));
    }

    private static readonly DateTime LongAgo = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The first row fixes the limit of the cache: 43 in place of 42 with the same size and an old,
    /// equal time goes unseen. The last row is the same change with a recent time, which the cache
    /// must not rely on, so the file is hashed again.
    /// </summary>
    public static TheoryData<string, bool, DateTime?, bool> Changes => new()
    {
        // what changes, same size, write time afterwards (null: now), picked up
        { "other bytes of the same size, same time", true, LongAgo, false },
        { "other bytes of the same size, a later time", true, LongAgo.AddSeconds(1), true },
        { "other size, same time", false, LongAgo, true },
        { "other bytes of the same size just after a build, same recent time", true, null, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_hash_cache_trusts_size_and_write_time_and_never_a_time_stamp_too_recent_to_tell(string change, bool sameSize, DateTime? after, bool pickedUp)
    {
        var lua = Path.Join(_content.Content, ContentFixture.LUA);
        // In the null case this moment is used for both builds, so the two stamps are equal and
        // only their being recent can cause a new hash.
        var before = after is null ? DateTime.UtcNow : LongAgo;
        foreach (var file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, LongAgo);
        }

        File.SetLastWriteTimeUtc(lua, before);
        var first = BundleBuilder.Build(_content.Content, _content.Output);
        Assert.True(File.Exists(Path.Join(_content.Output, ".build-cache", "areas.json")));

        Assert.NotEmpty(change);
        // Going from 42 to 43 keeps the length, while 4242 adds two characters.
        var text = sameSize ? "return { answer = 43 }" : "return { answer = 4242 }";
        File.WriteAllText(lua, text);
        // Writing the file moved its time to now, so the time under test has to be set afterwards.
        File.SetLastWriteTimeUtc(lua, after ?? before);
        var second = BundleBuilder.Build(_content.Content, _content.Output);

        Assert.Equal(pickedUp, first.Version != second.Version);
        Assert.Equal(pickedUp ? 1 : 0, second.BundlesWritten);
    }

    [Fact]
    public void A_cached_area_whose_bundle_left_the_output_writes_the_bundle_again()
    {
        // Old dates let the second build use its cached entries; with fresh ones it would hash the
        // files again and not test the cache.
        foreach (var file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, LongAgo);
        }

        var first = BundleBuilder.Build(_content.Content, _content.Output);
        var bundle = Directory.GetFiles(Path.Join(_content.Output, "bundles")).Order().First();
        var bytes = File.ReadAllBytes(bundle);
        File.Delete(bundle);

        // The trailing separator names the same folder in another way, which must not change the
        // result.
        var second = BundleBuilder.Build(_content.Content + Path.DirectorySeparatorChar, _content.Output);

        Assert.Equal((first.Version, 1, 0), (second.Version, second.BundlesWritten, second.ManifestsWritten));
        // The path is the same because the name is the hash, so the restored file must have the
        // same bytes.
        Assert.Equal(bytes, File.ReadAllBytes(bundle));
    }

    /// <summary>
    /// The rows fail in turn on a hash that is a path, an asset ending at 2 + 3 = 5 in a bundle of
    /// 4 bytes, a path with "..", another format number, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"name\":\"x\",\"bundles\":[{\"name\":\"b\",\"hash\":\"../../../../tmp/evil\",\"size\":1,\"assets\":[]}]}")]
    [InlineData("{\"format\":1,\"name\":\"x\",\"bundles\":[{\"name\":\"b\",\"hash\":\"" + Hash + "\",\"size\":4,\"assets\":[{\"path\":\"a\",\"offset\":2,\"size\":3,\"hash\":\"" + Hash + "\"}]}]}")]
    [InlineData("{\"format\":1,\"name\":\"x\",\"bundles\":[{\"name\":\"b\",\"hash\":\"" + Hash + "\",\"size\":4,\"assets\":[{\"path\":\"Assets/../x\",\"offset\":0,\"size\":1,\"hash\":\"" + Hash + "\"}]}]}")]
    [InlineData("{\"format\":2,\"name\":\"x\",\"bundles\":[]}")]
    [InlineData("not json")]
    public void Manifests_that_name_unsafe_files_or_bytes_outside_their_bundle_are_refused(string json) =>
        Assert.Throws<FormatException>(() => ContentJson.ReadManifest(System.Text.Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// Has the form of a proper hash, so rows that use it are refused for their other fault.
    /// </summary>
    private const string Hash = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
}
