using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orvel.Engine.Web;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// Downloads content files: several at once, each resumed from its partial file with an HTTP range, hashed
/// while it arrives, and moved into place only when its SHA-256 matches.
/// </summary>
/// <remarks>Runs on the thread pool.</remarks>
internal sealed class FileFetcher(int concurrency, TimeSpan stallTimeout, int attemptsPerFile, TransferRate minimumRate)
{
    private const int CHUNK = 256 * 1024;
    private const string VALIDATOR_SUFFIX = ".etag";
    private static readonly string EmptyHash = Sha256Hex.Of([]);

    /// <summary>Runs just before a verified file is moved into place; a test makes the last step fail with it.</summary>
    internal Action<FetchItem>? BeforeMove { get; set; }

    /// <summary>
    /// Stores a file that needs no transfer: an empty file (written, as there is nothing to fetch) or a complete
    /// partial whose digest is right (left by a kill or a failed move at the last step). A complete partial with
    /// a wrong digest is dropped.
    /// </summary>
    /// <returns>True when the file is now in place.</returns>
    public static bool StoreWithoutTransfer(string hash, long size, string finalPath, string partialPath)
    {
        if (size == 0)
        {
            if (hash != EmptyHash)
            {
                return false;
            }

            File.WriteAllBytes(finalPath, []);
            return true;
        }

        if (!File.Exists(partialPath) || new FileInfo(partialPath).Length != size)
        {
            return false;
        }

        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Sha256Hex.AppendFile(digest, partialPath, size);
        if (Sha256Hex.Of(digest) == hash)
        {
            File.Move(partialPath, finalPath, overwrite: true);
        }
        else
        {
            File.Delete(partialPath);
        }

        File.Delete(partialPath + VALIDATOR_SUFFIX);
        return File.Exists(finalPath);
    }

    /// <summary>Fetches every item; a failure does not stop the others.</summary>
    /// <param name="progress">Told of bytes added to (or, when a partial is dropped, taken from) what is on disk.</param>
    /// <returns>Null when every file is stored, else the first error text.</returns>
    public async Task<string?> FetchAllAsync(IReadOnlyList<FetchItem> items, Action<long> progress, CancellationToken token)
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, concurrency), CancellationToken = token };
        await Parallel.ForEachAsync(items, options, async (item, ct) =>
        {
            if (await FetchAsync(item, progress, ct).ConfigureAwait(false) is { } error)
            {
                errors.Enqueue(error);
            }
        }).ConfigureAwait(false);
        return errors.Count switch
        {
            0 => null,
            1 => errors.First(),
            _ => $"{errors.First()} (and {errors.Count - 1} more files failed)",
        };
    }

    /// <summary>Tries one file up to the attempt limit; a dropped connection resumes where it stopped.</summary>
    public async Task<string?> FetchAsync(FetchItem item, Action<long> progress, CancellationToken token)
    {
        if (item.Size == 0)
        {
            return StoreWithoutTransfer(item.Hash, 0, item.FinalPath, item.PartialPath)
                ? null
                : $"{item.Address} is named as an empty file, but its SHA-256 {item.Hash} is not that of an empty file";
        }

        string? error = null;
        for (var attempt = 1; attempt <= attemptsPerFile; attempt++)
        {
            FetchOutcome outcome;
            try
            {
                outcome = await TryOnceAsync(item, progress, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                outcome = FetchOutcome.Again($"no data for {stallTimeout.TotalSeconds:0} s from {item.Address}");
            }
            catch (HttpRequestException e)
            {
                outcome = FetchOutcome.Again($"{e.Message} ({item.Address})");
            }
            catch (IOException e)
            {
                outcome = FetchOutcome.Again($"{e.Message} ({item.Address})");
            }

            if (outcome.Stored)
            {
                return null;
            }

            error = outcome.Error;
            if (outcome.Final)
            {
                break;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt), token).ConfigureAwait(false);
        }

        return error;
    }

    /// <summary>Fetches a small file whole into memory (the version file).</summary>
    public async Task<(byte[]? Bytes, string? Error)> FetchSmallAsync(Uri address, long maxBytes, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(stallTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {address}");
            }

            if (response.Content.Headers.ContentLength > maxBytes)
            {
                return (null, $"{address} is larger than {maxBytes} bytes");
            }

            var bytes = await response.Content.ReadAsByteArrayAsync(stall.Token).ConfigureAwait(false);
            return bytes.Length > maxBytes ? (null, $"{address} is larger than {maxBytes} bytes") : (bytes, null);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return (null, $"no answer for {stallTimeout.TotalSeconds:0} s from {address}");
        }
        catch (HttpRequestException e)
        {
            return (null, $"{e.Message} ({address})");
        }
    }

    private async Task<FetchOutcome> TryOnceAsync(FetchItem item, Action<long> progress, CancellationToken token)
    {
        var validatorPath = item.PartialPath + VALIDATOR_SUFFIX;
        var have = File.Exists(item.PartialPath) ? new FileInfo(item.PartialPath).Length : 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (have > item.Size)
        {
            Discard(item, ref have, progress);
        }
        else if (have > 0)
        {
            Sha256Hex.AppendFile(hash, item.PartialPath, have);
        }

        if (have == item.Size)
        {
            return Finish(item, hash, ref have, progress);
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(stallTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, item.Address);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            if (File.Exists(validatorPath) && EntityTagHeaderValue.TryParse(File.ReadAllText(validatorPath), out var tag))
            {
                // The server answers the range only while the file is the one the partial came from.
                request.Headers.IfRange = new RangeConditionHeaderValue(tag);
            }
        }

        using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        switch (response.StatusCode)
        {
            case HttpStatusCode.PartialContent when have > 0 && response.Content.Headers.ContentRange?.From == have:
                break;
            case HttpStatusCode.OK or HttpStatusCode.PartialContent:
                // A whole answer, or a range we did not ask for: start the file over.
                hash.GetHashAndReset();
                Discard(item, ref have, progress);
                SaveValidator(validatorPath, response.Headers.ETag);
                if (response.StatusCode == HttpStatusCode.PartialContent)
                {
                    return FetchOutcome.Again($"unexpected range from {item.Address}");
                }

                break;
            case HttpStatusCode.RequestedRangeNotSatisfiable:
                Discard(item, ref have, progress);
                return FetchOutcome.Again($"range not satisfiable at {item.Address}");
            case var status when (int)status >= 500 || status == HttpStatusCode.RequestTimeout || status == HttpStatusCode.TooManyRequests:
                return FetchOutcome.Again($"HTTP {(int)status} {response.ReasonPhrase} for {item.Address}");
            case var status:
                return FetchOutcome.GiveUp($"HTTP {(int)status} {response.ReasonPhrase} for {item.Address}");
        }

        var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var outcome = await CopyAsync(item, stream, hash, have, progress, new TransferWatch(stall, stallTimeout, minimumRate), token).ConfigureAwait(false);
            have = outcome.Have;
            if (outcome.Error is not null)
            {
                return FetchOutcome.Again(outcome.Error);
            }
        }

        return Finish(item, hash, ref have, progress);
    }

    /// <summary>
    /// Copies the body into the partial file. Hashing and writing a chunk overlap with receiving the next one, so
    /// verification costs little on a fast network.
    /// </summary>
    private static async Task<(long Have, string? Error)> CopyAsync(FetchItem item, Stream body, IncrementalHash hash, long have, Action<long> progress, TransferWatch watch, CancellationToken token)
    {
        byte[][] buffers = [ArrayPool<byte>.Shared.Rent(CHUNK), ArrayPool<byte>.Shared.Rent(CHUNK)];
        var pending = Task.CompletedTask;
        try
        {
            using var file = File.OpenHandle(item.PartialPath, have > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None);
            try
            {
                var current = 0;
                int read;
                while ((read = await ReadAsync(body, buffers[current], watch, token).ConfigureAwait(false)) > 0)
                {
                    if (have + read > item.Size)
                    {
                        await pending.ConfigureAwait(false);
                        file.Dispose();
                        Discard(item, ref have, progress);
                        return (have, $"{item.Address} sent more than the {item.Size} bytes the manifest names");
                    }

                    await pending.ConfigureAwait(false);
                    var chunk = buffers[current];
                    var length = read;
                    var offset = have;
                    pending = Task.Run(() =>
                    {
                        hash.AppendData(chunk, 0, length);
                        RandomAccess.Write(file, chunk.AsSpan(0, length), offset);
                    });
                    have += read;
                    progress(read);
                    current ^= 1;
                }
            }
            finally
            {
                // The chunk in flight must land before its buffer or the file goes away.
                await pending.ConfigureAwait(false);
            }

            return have < item.Size ? (have, $"connection closed after {have} of {item.Size} bytes of {item.Address}") : (have, null);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // What arrived stays in the partial file; the next try asks for the rest.
            return (have, $"{watch.Reason} from {item.Address}");
        }
        catch (IOException e)
        {
            // What arrived stays in the partial file; the next try asks for the rest.
            var kept = new FileInfo(item.PartialPath) is { Exists: true } info ? info.Length : 0;
            progress(kept - have);
            return (kept, $"{e.Message} ({item.Address})");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffers[0]);
            ArrayPool<byte>.Shared.Return(buffers[1]);
        }
    }

    private static async ValueTask<int> ReadAsync(Stream body, byte[] buffer, TransferWatch watch, CancellationToken token)
    {
        var read = await body.ReadAsync(buffer.AsMemory(0, CHUNK), watch.Token).ConfigureAwait(false);
        token.ThrowIfCancellationRequested();
        watch.Received(read);
        return read;
    }

    /// <summary>Moves a whole, verified file into place; a file whose digest is wrong is dropped and fetched again.</summary>
    private FetchOutcome Finish(FetchItem item, IncrementalHash hash, ref long have, Action<long> progress)
    {
        var digest = Sha256Hex.Of(hash);
        if (digest != item.Hash)
        {
            Discard(item, ref have, progress);
            return FetchOutcome.Again($"{item.Address} failed verification: its SHA-256 is {digest}, the manifest names {item.Hash}");
        }

        BeforeMove?.Invoke(item);
        File.Move(item.PartialPath, item.FinalPath, overwrite: true);
        File.Delete(item.PartialPath + VALIDATOR_SUFFIX);
        return FetchOutcome.Done;
    }

    private static void Discard(FetchItem item, ref long have, Action<long> progress)
    {
        File.Delete(item.PartialPath);
        File.Delete(item.PartialPath + VALIDATOR_SUFFIX);
        progress(-have);
        have = 0;
    }

    private static void SaveValidator(string path, EntityTagHeaderValue? tag)
    {
        if (tag is { IsWeak: false })
        {
            File.WriteAllText(path, tag.ToString());
        }
        else
        {
            File.Delete(path);
        }
    }
}
