/*
 * Runs the asset manager end to end against a real content build handed out by a test HTTP server,
 * and checks what it fetches, stores and serves. The constructor gives each test a fresh fixture,
 * a first build and a server. Most tests then make a manager and update it in four steps: check
 * the version, download the manifests, query the size, download the bundles. Faults go in through
 * the server's callback, and results are read from the operations, the server's request list and
 * the cache folder. Managers made in one test share that cache folder, so a second one behaves
 * like a restarted program.
 */
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;
using Orvel.Engine.Core;
using Orvel.Engine.Tests.Web;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Assets;

public sealed partial class BundleAssetsTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly ContentServer _server;
    private readonly Log _log = new();
    /// <summary>
    /// The log handler adds to this list under a lock on the list itself, so a message logged from
    /// another thread cannot disturb a reader that takes the same lock.
    /// </summary>
    private readonly List<LogEntry> _lines = [];
    /// <summary>
    /// Version of the build made in the constructor. A test that builds again keeps the newer
    /// version in a local and uses this one as the old version.
    /// </summary>
    private string _version;

    public BundleAssetsTests()
    {
        _version = BundleBuilder.Build(_content.Content, _content.Output).Version;
        _server = new ContentServer(_content.Output);
        _log.MessageLogged += e =>
        {
            lock (_lines)
            {
                _lines.Add(e);
            }
        };
    }

    public void Dispose()
    {
        // The server hands out files from a folder the fixture owns, so it stops before the
        // fixture is disposed.
        _server.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_first_update_fetches_verifies_and_switches_then_a_second_run_fetches_nothing()
    {
        var assets = NewManager();
        // Initialize alone brings in no content: with an empty cache, nothing from the bundles
        // exists until an update has run.
        Assert.False(assets.Exists(ContentFixture.LUA));

        var (check, size) = Update(assets);

        Assert.True(check.DownloadSize > 0);
        Assert.True(size.DownloadSize > 1_500_000);
        Assert.Equal(_version, assets.CurrentVersion);
        Assert.Null(assets.PendingVersion);
        Assert.Equal("return { answer = 42 }", assets.LoadText(ContentFixture.LUA));
        // The path without an extension reaches the same asset through the StripExtension alias
        // that NewManager sets.
        Assert.Equal("return { answer = 42 }", assets.LoadText("Assets/Dev/Lua/util/defs"));
        Assert.Equal(_content.Read(ContentFixture.BIG), assets.LoadBytes(ContentFixture.BIG));
        Assert.Equal(assets.TotalBytesToDownload, assets.DownloadedBytes);
        Assert.Null(assets.LoadText("Assets/Dev/Lua/missing.lua"));

        // Counting the requests first lets Skip pick out the second run's. That run uses a new
        // manager on the same cache, so manifests and bundles are already there and only the
        // version file is asked for.
        var requestsBefore = _server.Requests.Count();
        var (again, againSize) = Update(NewManager());
        Assert.Equal((0L, 0L), (again.DownloadSize, againSize.DownloadSize));
        Assert.Equal(["/version.json"], _server.Requests.Skip(requestsBefore).Select(r => r.PathAndQuery));
    }

    [Fact]
    public void Builtin_files_come_from_the_builtin_folder_and_not_from_bundles()
    {
        var assets = NewManager();
        Update(assets);

        Assert.Equal(_content.Read(ContentFixture.BUILTIN), assets.LoadBytes(ContentFixture.BUILTIN));
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery.Contains("Buildin", StringComparison.Ordinal));
    }

    [Fact]
    public void A_size_query_for_named_assets_counts_and_fetches_only_their_bundles()
    {
        var assets = NewManager();
        // The address and file name are joined with no separator, so this relies on the server's
        // address ending in a slash.
        var check = assets.CheckVersion(_server.Address + "version.json");
        Complete(check);
        Complete(check.StartDownload());
        var lua = BundleOf(ContentFixture.LUA);

        var size = assets.GetDownloadSize(["Assets/Dev/Lua/util/defs", ContentFixture.TABLE]);
        Complete(size);
        var download = size.StartDownload();
        Complete(download);

        // A bundle is the smallest unit of download, so the expected size is the full length of
        // both bundle files and not the sum of the two assets in them.
        Assert.Equal(new FileInfo(Path.Join(_content.Output, lua)).Length + new FileInfo(Path.Join(_content.Output, BundleOf(ContentFixture.TABLE))).Length, size.DownloadSize);
        Assert.Equal(AssetStatus.Success, download.Status);
        Assert.Empty(_server.RequestsFor(BundleOf(ContentFixture.BIG)));
        // Fetching part of the bundles must not switch versions: the new one stays pending while
        // the bundle of the big file is still absent.
        Assert.Null(assets.CurrentVersion);
        Assert.Equal(_version, assets.PendingVersion);
    }

    [Fact]
    public void A_connection_dropped_mid_file_resumes_with_a_range_request()
    {
        var big = BundleOf(ContentFixture.BIG);
        // The callback gets the path without a leading slash, as BundleOf returns it, and a hit
        // count that starts at 0. Only the first request for the big bundle is cut off, so the
        // second can finish it.
        _server.Faults = (path, hit) => path == big && hit == 0 ? ContentFault.DropHalfway : ContentFault.None;
        var assets = NewManager();

        Update(assets);

        var requests = _server.RequestsFor(big).ToList();
        Assert.Equal(2, requests.Count);
        Assert.False(requests[0].Headers.ContainsKey("Range"));
        // The pattern wants an open range with a start above zero: "bytes=600000-" passes, while
        // "bytes=0-" would mean the bytes already received were thrown away. If-Range makes the
        // server send the whole file if it has changed, so old and new bytes are not joined.
        Assert.Matches("^bytes=[1-9][0-9]*-$", requests[1].Headers["Range"]);
        Assert.True(requests[1].Headers.ContainsKey("If-Range"));
        Assert.Equal(_content.Read(ContentFixture.BIG), assets.LoadBytes(ContentFixture.BIG));
    }

    [Fact]
    public void A_corrupted_byte_is_caught_and_the_file_fetched_again()
    {
        var big = BundleOf(ContentFixture.BIG);
        _server.Faults = (path, hit) => path == big && hit == 0 ? ContentFault.CorruptByte : ContentFault.None;
        var assets = NewManager();

        Update(assets);

        Assert.Equal(2, _server.RequestsFor(big).Count());
        // Neither request has a Range header. The corrupted copy has to be dropped and fetched
        // from its first byte, because resuming would keep the bad byte and fail again.
        Assert.All(_server.RequestsFor(big), r => Assert.False(r.Headers.ContainsKey("Range")));
        Assert.Equal(_content.Read(ContentFixture.BIG), assets.LoadBytes(ContentFixture.BIG));
    }

    [Fact]
    public void A_file_that_never_verifies_fails_the_download_and_is_never_used()
    {
        var big = BundleOf(ContentFixture.BIG);
        // The hit count is ignored here, so each attempt gets a corrupted file and no number of
        // retries can succeed.
        _server.Faults = (path, _) => path == big ? ContentFault.CorruptByte : ContentFault.None;
        var assets = NewManager();
        var download = UpdateUntilFileDownload(assets);

        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("failed verification", download.Error);
        Assert.Null(assets.CurrentVersion);
        Assert.False(assets.Exists(ContentFixture.BIG));
        // A rejected file left in this folder could be resumed by a later run, which would carry
        // the bad byte along.
        Assert.Empty(Directory.EnumerateFiles(Path.Join(_content.Cache, "partial")));
    }

    [Fact]
    public void A_missing_bundle_fails_with_the_error_text_and_Retry_fetches_only_what_is_missing()
    {
        var lua = BundleOf(ContentFixture.LUA);
        // The callback captures this variable and reads it on each request, so clearing it further
        // down makes the bundle available without replacing the callback.
        var missing = true;
        _server.Faults = (path, _) => path == lua && missing ? ContentFault.NotFound : ContentFault.None;
        var assets = NewManager();
        var download = UpdateUntilFileDownload(assets);

        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("HTTP 404", download.Error);
        Assert.Contains(lua, download.Error);
        Assert.Null(assets.CurrentVersion);

        missing = false;
        var before = _server.Requests.Count();
        // Retry restarts the same operation object. IsDone must be false again when it returns, or
        // Complete would pass at once on the old failure.
        download.Retry();
        Complete(download);

        Assert.Equal(AssetStatus.Success, download.Status);
        // The other bundles arrived during the failed run and stayed in the cache, so the retry
        // asks for this one only.
        Assert.Equal(["/" + lua], _server.Requests.Skip(before).Select(r => r.PathAndQuery));
        Assert.Equal(_version, assets.CurrentVersion);
        Assert.Equal(download.TotalBytes, download.DownloadedBytes);
    }

    [Fact]
    public void A_stalled_transfer_times_out_and_fails()
    {
        var big = BundleOf(ContentFixture.BIG);
        _server.Faults = (path, _) => path == big ? ContentFault.Hang : ContentFault.None;
        // One attempt with a one second limit keeps the test short; the defaults would allow three
        // attempts with ten silent seconds each.
        var assets = NewManager(stallSeconds: 1, attempts: 1);
        var download = UpdateUntilFileDownload(assets);

        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("no data for 1 s", download.Error);
    }

    [Fact]
    public void An_interrupted_update_leaves_the_old_version_in_use_and_the_next_start_resumes_it()
    {
        var first = NewManager();
        Update(first);
        _content.Write(ContentFixture.LUA, "return { answer = 43 }");
        _content.Write(ContentFixture.BIG, System.Security.Cryptography.RandomNumberGenerator.GetBytes(1_200_000));
        var second = BundleBuilder.Build(_content.Content, _content.Output).Version;
        // Bundle files are named by hash, so the name has to be looked up after the second build;
        // the earlier name would belong to the old bundle and the fault would not hit.
        var big = BundleOf(ContentFixture.BIG);
        _server.Faults = (path, _) => path == big ? ContentFault.DropHalfway : ContentFault.None;
        // With a single attempt the dropped transfer is not resumed within this run, which leaves
        // a partial file for the next manager.
        var interrupted = NewManager(attempts: 1);
        Assert.Equal(AssetStatus.Failed, UpdateUntilFileDownload(interrupted).Status);
        Assert.Equal(second, interrupted.PendingVersion);
        Assert.Equal("return { answer = 42 }", interrupted.LoadText(ContentFixture.LUA));

        _server.Faults = (_, _) => ContentFault.None;
        var restarted = NewManager();
        // Both versions are known straight after Initialize, before any check, so the pending
        // update has to be recorded in the cache folder.
        Assert.Equal((_version, second), (restarted.CurrentVersion, restarted.PendingVersion));
        Assert.Equal("return { answer = 42 }", restarted.LoadText(ContentFixture.LUA));
        var (check, size) = Update(restarted);

        // The interrupted run had already stored all the new manifests; only bundle data is left
        // to fetch.
        Assert.Equal(0, check.DownloadSize);
        // The new big file alone has 1,200,000 bytes, so a smaller remainder shows that the bytes
        // received before the drop are subtracted.
        Assert.InRange(size.DownloadSize, 1, 1_200_000 - 1);
        Assert.StartsWith("bytes=", _server.RequestsFor(big).Last().Headers["Range"]);
        Assert.Equal(second, restarted.CurrentVersion);
        Assert.Equal("return { answer = 43 }", restarted.LoadText(ContentFixture.LUA));
        var kept = Directory.EnumerateFiles(Path.Join(_content.Cache, "bundles")).Select(Path.GetFileName).ToHashSet();
        // The content makes four bundles and two of them changed. Keeping the replaced ones would
        // leave six files, so the switch must also delete bundles the new version does not use.
        Assert.Equal(4, kept.Count);
        Assert.Empty(Directory.EnumerateFiles(Path.Join(_content.Cache, "partial")));
    }

    [Fact]
    public void A_bundle_changed_on_disk_is_not_used_and_is_fetched_again()
    {
        var assets = NewManager();
        Update(assets);
        // The cache stores a bundle under the same relative path as the build output, so BundleOf
        // finds it in both.
        var stored = Path.Join(_content.Cache, BundleOf(ContentFixture.LUA));
        var bytes = File.ReadAllBytes(stored);
        // Flipping one bit keeps the length unchanged, so only a hash check can notice it.
        bytes[^2] ^= 1;
        File.WriteAllBytes(stored, bytes);

        Assert.Null(assets.LoadText(ContentFixture.LUA));
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains("failed verification", StringComparison.Ordinal));
        var size = assets.GetDownloadSize();
        Complete(size);
        // Once the load has rejected the bundle it counts as missing, and its whole length is due
        // again.
        Assert.Equal(bytes.Length, size.DownloadSize);
        var download = size.StartDownload();
        Complete(download);
        Assert.Equal("return { answer = 42 }", assets.LoadText(ContentFixture.LUA));
    }

    /// <summary>
    /// The first case is refused for the form of its hash, which is really a path. The second has
    /// hashes of the right form and must fail on the comparison instead, and the third does not
    /// parse at all.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"version\":\"x\",\"manifests\":[{\"name\":\"a\",\"hash\":\"../../../escape\",\"size\":1}]}", "is not a manifest hash")]
    [InlineData("{\"format\":1,\"version\":\"0000000000000000000000000000000000000000000000000000000000000000\",\"manifests\":[{\"name\":\"a\",\"hash\":\"0000000000000000000000000000000000000000000000000000000000000000\",\"size\":1}]}", "does not match")]
    [InlineData("<html>", "not valid JSON")]
    public void A_bad_version_file_fails_the_check_and_writes_nothing(string json, string error)
    {
        File.WriteAllText(Path.Join(_content.Output, "version.json"), json);
        var assets = NewManager();
        var check = assets.CheckVersion();
        Complete(check);

        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains(error, check.Error);
        AssertLogged(error);
        Assert.Empty(Directory.EnumerateFiles(_content.Cache, "*", SearchOption.AllDirectories));
        // Joined to a folder, the first case's hash would climb out of the cache, so the whole
        // fixture root is searched for a file it might have left.
        Assert.Empty(Directory.EnumerateFiles(_content.Root, "escape*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Checks_without_a_base_address_or_against_a_wrong_hash_fail_with_a_reason()
    {
        // Built directly because NewManager would set an address.
        var assets = new BundleAssets(new BundleAssetsOptions { CacheFolder = _content.Cache });
        var noAddress = assets.CheckVersion();
        // No waiting is needed: without an address the operation has already failed when
        // CheckVersion returns it.
        Assert.Equal((AssetStatus.Failed, "no download base address is set"), (noAddress.Status, noAddress.Error));

        // Without its trailing slash, the address still has to be joined correctly to the version
        // file's name.
        assets.DownloadBaseAddress = _server.Address.TrimEnd('/');
        // A SHA-256 has 64 hex digits, so this value has the right form and is refused only
        // because the file's hash differs.
        var wrongHash = assets.CheckVersion(hash: new string('0', 64));
        Complete(wrongHash);
        Assert.Contains("does not have the SHA-256", wrongHash.Error);
    }

    /// <summary>
    /// Returns a manager that has finished Initialize on the fixture's shared cache. The adjust
    /// callback gets the finished options and its result replaces them; when it is null they are
    /// used as they are.
    /// </summary>
    private BundleAssets NewManager(int stallSeconds = 10, int attempts = 3, Func<BundleAssetsOptions, BundleAssetsOptions>? adjust = null)
    {
        var options = new BundleAssetsOptions
        {
            CacheFolder = _content.Cache,
            BuiltinFolder = _content.Builtin,
            StallTimeoutSeconds = stallSeconds,
            AttemptsPerFile = attempts,
        };
        var assets = new BundleAssets(adjust?.Invoke(options) ?? options)
        {
            DownloadBaseAddress = _server.Address,
        };
        assets.Attach(new GameEngine(new EngineOptions { Paths = new AppPaths(_content.Root, _content.Builtin), Log = _log }));
        assets.SetPathAlias(StripExtension);
        var init = assets.Initialize();
        Complete(init);
        Assert.Equal(AssetStatus.Success, init.Status);
        return assets;
    }

    /// <summary>
    /// Cuts the extension only if the last dot comes after the last slash. "util/defs.lua" has its
    /// dot at 9 and slash at 4 and gives "util/defs"; "a.b/c" has them at 1 and 3 and stays whole.
    /// With neither, both are -1 and the path is returned unchanged.
    /// </summary>
    private static string? StripExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }

    /// <summary>
    /// Runs all four steps and fails the test at the first that does not succeed. Each step must be
    /// complete before the next starts, since the size query works from the manifests just
    /// downloaded.
    /// </summary>
    private static (AssetCheckOperation Check, AssetCheckOperation Size) Update(BundleAssets assets)
    {
        var check = assets.CheckVersion();
        Complete(check);
        Assert.Equal(AssetStatus.Success, check.Status);
        var manifests = check.StartDownload();
        Complete(manifests);
        Assert.Equal(AssetStatus.Success, manifests.Status);
        var size = assets.GetDownloadSize();
        Complete(size);
        Assert.Equal(AssetStatus.Success, size.Status);
        var files = size.StartDownload();
        Complete(files);
        // Asserting on the error rather than the status puts the reason in the test output.
        Assert.Null(files.Error);
        return (check, size);
    }

    /// <summary>
    /// Same steps as Update but without asserting success, so the caller can examine a bundle
    /// download that failed.
    /// </summary>
    private static AssetDownloadOperation UpdateUntilFileDownload(BundleAssets assets)
    {
        var check = assets.CheckVersion();
        Complete(check);
        Complete(check.StartDownload());
        var size = assets.GetDownloadSize();
        Complete(size);
        var files = size.StartDownload();
        Complete(files);
        return files;
    }

    /// <summary>
    /// Finds the bundle holding an asset by reading the version file and its manifests from the
    /// output folder, so the answer follows the latest build. Single throws if no bundle, or more
    /// than one, lists the path.
    /// </summary>
    private string BundleOf(string asset)
    {
        var version = ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(_content.Output, "version.json")));
        var bundle = version.Manifests
            .Select(m => ContentJson.ReadManifest(File.ReadAllBytes(Path.Join(_content.Output, ContentJson.ManifestFile(m.Hash)))))
            .SelectMany(m => m.Bundles)
            .Single(b => b.Assets.Any(a => a.Path == asset));
        return ContentJson.BundleFile(bundle.Hash);
    }

    private void AssertLogged(string text)
    {
        lock (_lines)
        {
            Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Waits for the end and not for success: a failed operation is done too, so callers check
    /// Status or Error themselves.
    /// </summary>
    private static void Complete(AssetOperation operation) => Waits.Until(() => operation.IsDone, 30, "the asset operation");
}
