/*
 * Damages the state an update leaves behind, or makes the server misbehave, and checks that the
 * bundle manager reports it and recovers. NewManager works on the same cache folder every time, so
 * calling it again stands for restarting the program. A typical test runs an update, spoils a file
 * or sets a server fault, starts again, and then compares the cache, the requests the server saw,
 * the log and the current version. The rule behind them is that a failed step leaves the old
 * version in use and the next start fetches only what is missing.
 */
using System.Text;
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;
using Orvel.Engine.Core;

namespace Orvel.Engine.Tests.Assets;

/// <summary>What a power loss, a kill, a full disk or a misbehaving server leaves, and how the next start mends it.</summary>
public sealed partial class BundleAssetsTests
{
    /// <summary>
    /// The parameter sets how much of the file survives: 0 stands for an empty file and is never
    /// divided by, 2 keeps the first half.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_stored_bundle_cut_short_is_left_out_and_downloaded_again(int divisor)
    {
        Update(NewManager());
        var lua = BundleOf(ContentFixture.LUA);
        var stored = Path.Join(_content.Cache, lua);
        var whole = File.ReadAllBytes(stored);
        File.WriteAllBytes(stored, divisor == 0 ? [] : whole[..(whole.Length / divisor)]);

        var restarted = NewManager();
        // The loss is noticed at the start, before any update, so the asset reads as missing
        // instead of returning half a file.
        Assert.Null(restarted.LoadText(ContentFixture.LUA));
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("incomplete on disk", StringComparison.Ordinal));
        var (_, size) = Update(restarted);

        // The whole length is due again: a cut bundle is not continued from where it ends.
        Assert.Equal(whole.Length, size.DownloadSize);
        // Skipping the first download leaves exactly one further request.
        Assert.Single(_server.RequestsFor(lua).Skip(1));
        Assert.Equal(whole, File.ReadAllBytes(stored));
        Assert.Equal("return { answer = 42 }", restarted.LoadText(ContentFixture.LUA));
    }

    [Fact]
    public void An_empty_asset_is_written_without_a_download()
    {
        const string empty = "Assets/Art/Empty/blank.txt";
        _content.Write(empty, []);
        // The new file changes the content, so the version the test compares with must be replaced
        // as well.
        _version = BundleBuilder.Build(_content.Content, _content.Output).Version;
        var assets = NewManager();

        Update(assets);

        Assert.Equal(_version, assets.CurrentVersion);
        Assert.Equal(Array.Empty<byte>(), assets.LoadBytes(empty)!);
        // A bundle without bytes has nothing to transfer, but the version only becomes current
        // once it is in place.
        Assert.Empty(_server.RequestsFor(BundleOf(empty)));
        Assert.Equal("return { answer = 42 }", assets.LoadText(ContentFixture.LUA));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_complete_partial_left_by_a_failed_last_step_is_verified_and_adopted_on_the_next_start(bool damaged)
    {
        var big = BundleOf(ContentFixture.BIG);
        var bigHash = Path.GetFileNameWithoutExtension(big);
        var failing = NewManager(attempts: 1);
        // Throws at the point where the finished download would be moved to its final name, so all
        // bytes are on disk under the partial name. A single attempt keeps the failure from being
        // retried.
        failing.Fetcher.BeforeMove = item =>
        {
            if (item.Hash == bigHash)
            {
                throw new IOException("no space left on device");
            }
        };
        var download = UpdateUntilFileDownload(failing);
        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("no space left on device", download.Error);
        var partial = Path.Join(_content.Cache, "partial", bigHash + ".part");
        Assert.Equal(_content.Read(ContentFixture.BIG).Length, new FileInfo(partial).Length);
        if (damaged)
        {
            var bytes = File.ReadAllBytes(partial);
            // Flipping one bit leaves the length right, so only a check of the hash can tell this
            // partial from a good one.
            bytes[10] ^= 1;
            File.WriteAllBytes(partial, bytes);
        }

        // The failed run has already asked for this bundle, so only requests made after this point
        // count.
        var requestsBefore = _server.RequestsFor(big).Count();
        var restarted = NewManager();
        var size = StartAsTheStartupFlowDoes(restarted);

        // An intact partial leaves nothing to fetch, and the helper then never starts a file
        // download. The version can therefore only become current through the check and the size
        // query. A damaged partial is fetched again in full with one request.
        Assert.Equal(damaged ? _content.Read(ContentFixture.BIG).Length : 0, size);
        Assert.Equal(damaged ? 1 : 0, _server.RequestsFor(big).Count() - requestsBefore);
        Assert.Equal(_version, restarted.CurrentVersion);
        Assert.Equal(_content.Read(ContentFixture.BIG), restarted.LoadBytes(ContentFixture.BIG));
        Assert.False(File.Exists(partial));
    }

    /// <summary>Checks the version, then fetches manifests and files only when there are bytes to fetch.</summary>
    /// <returns>The bytes of files the size query found to fetch.</returns>
    private static long StartAsTheStartupFlowDoes(BundleAssets assets)
    {
        var check = assets.CheckVersion();
        Complete(check);
        // Starting a download only when there are bytes is the point of this helper: work that
        // needs no bytes must not depend on StartDownload being called.
        if (check.DownloadSize > 0)
        {
            Complete(check.StartDownload());
        }

        var size = assets.GetDownloadSize();
        Complete(size);
        Assert.Equal(AssetStatus.Success, size.Status);
        if (size.DownloadSize > 0)
        {
            var files = size.StartDownload();
            Complete(files);
            Assert.Null(files.Error);
        }

        return size.DownloadSize;
    }

    [Fact]
    public void A_version_with_no_manifests_is_refused_and_the_stored_content_kept()
    {
        var assets = NewManager();
        Update(assets);
        var stored = Directory.GetFiles(_content.Cache, "*", SearchOption.AllDirectories).Order().ToList();
        // The version is computed from the empty list, so the file agrees with itself and the
        // missing manifests are the only ground for refusing it.
        var empty = $"{{\"format\":1,\"version\":\"{ContentJson.VersionOf([])}\",\"manifests\":[]}}";
        File.WriteAllText(Path.Join(_content.Output, "version.json"), empty);

        var check = assets.CheckVersion();
        Complete(check);

        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains("lists no manifests", check.Error);
        AssertLogged("lists no manifests");
        Assert.Equal(_version, NewManager().CurrentVersion);
        // Sorted on both sides because the order in which files are listed is not guaranteed.
        Assert.Equal(stored, Directory.GetFiles(_content.Cache, "*", SearchOption.AllDirectories).Order());
        Assert.Equal("return { answer = 42 }", assets.LoadText(ContentFixture.LUA));
    }

    [Fact]
    public void A_server_that_trickles_fails_the_transfer_which_is_retried_from_where_it_stopped()
    {
        var big = BundleOf(ContentFixture.BIG);
        // Only the big bundle is slowed down, so the version file and the manifests arrive
        // normally and the failure falls in the file download.
        _server.Faults = (path, _) => path == big ? ContentFault.Trickle : ContentFault.None;
        var assets = NewManager(attempts: 2, adjust: o => o with { MinimumBytesPerSecond = 1000, RateWindowSeconds = 0.5 });

        var download = UpdateUntilFileDownload(assets);

        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("too slow: less than 1000 B/s over 0.5 s", download.Error);
        AssertLogged("too slow");
        var requests = _server.RequestsFor(big).ToList();
        Assert.Equal(2, requests.Count);
        // The second attempt asks for a range that starts above zero, so the bytes of the first
        // attempt were kept and not fetched twice.
        Assert.Matches("^bytes=[1-9][0-9]*-$", requests[1].Headers["Range"]);
        // Nothing was installed before, and a failed update must not make the new version current.
        Assert.Null(assets.CurrentVersion);
    }

    public static TheoryData<string, string> VersionCheckFaults => new()
    {
        { "wrong hash", "does not have the SHA-256" },
        { "too large", "is larger than 16 bytes" },
        { "stalled", "no answer for 1 s" },
    };

    /// <summary>
    /// The fault's name picks the setup: a hash that does not match, a size cap of 16 bytes, or a
    /// server that never answers the version request. The names must match those in the data, or
    /// the row runs without its fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(VersionCheckFaults))]
    public void A_failed_version_check_says_why_in_the_clients_log(string fault, string reason)
    {
        _server.Faults = (path, _) => fault == "stalled" && path == "version.json" ? ContentFault.Hang : ContentFault.None;
        var assets = NewManager(stallSeconds: 1, adjust: o => fault == "too large" ? o with { MaxVersionFileBytes = 16 } : o);

        var check = assets.CheckVersion(hash: fault == "wrong hash" ? new string('0', 64) : null);
        Complete(check);

        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains(reason, check.Error);
        AssertLogged(reason);
    }

    /// <summary>
    /// The two files belong to different steps: pending.json is written once the manifests are in,
    /// current.json once the bundles are. The expected failure moves accordingly.
    /// </summary>
    [Theory]
    [InlineData("pending.json")]
    [InlineData("current.json")]
    public void A_state_file_that_cannot_be_written_fails_the_step_with_a_logged_reason_and_keeps_the_old_version(string stateFile)
    {
        // The later step needs an installed version to fall back on and changed content to fetch.
        // In the pending.json case the cache starts empty and there is no old version.
        if (stateFile == "current.json")
        {
            Update(NewManager());
            _content.Write(ContentFixture.LUA, "return { answer = 43 }");
            BundleBuilder.Build(_content.Content, _content.Output);
        }

        var assets = NewManager();
        // Read before the state file is removed, so it holds the version the manager started with.
        var before = assets.CurrentVersion;

        // A folder where the file must go makes its replacement fail, as a read-only or full disk does.
        File.Delete(Path.Join(_content.Cache, stateFile));
        // The child makes the folder non-empty, so it cannot be removed as an empty one could.
        Directory.CreateDirectory(Path.Join(_content.Cache, stateFile, "blocker"));
        var check = assets.CheckVersion();
        Complete(check);
        var manifests = check.StartDownload();
        Complete(manifests);
        AssetOperation failed = manifests;
        if (stateFile == "current.json")
        {
            var size = assets.GetDownloadSize();
            Complete(size);
            failed = size.StartDownload();
            Complete(failed);
        }

        Assert.Equal(AssetStatus.Failed, failed.Status);
        Assert.Contains($"{stateFile} cannot be written", failed.Error);
        AssertLogged($"{stateFile} cannot be written");
        Assert.Equal(before, assets.CurrentVersion);
    }

    [Fact]
    public void A_start_with_nothing_changed_reads_each_manifest_once()
    {
        Update(NewManager());
        var manifests = ContentJson.ReadVersion(File.ReadAllBytes(Path.Join(_content.Output, "version.json"))).Manifests.Count;

        // The count belongs to the new manager alone. Reading a manifest once when starting and
        // again for the check or the size query would exceed the number of manifests.
        var restarted = NewManager();
        var (check, size) = Update(restarted);

        Assert.Equal((0L, 0L), (check.DownloadSize, size.DownloadSize));
        Assert.Equal(manifests, restarted.ManifestReads);
        Assert.Equal("return { answer = 42 }", Encoding.UTF8.GetString(restarted.LoadBytes(ContentFixture.LUA)!));
    }
}
