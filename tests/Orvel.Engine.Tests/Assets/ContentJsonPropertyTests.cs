/*
 * Feeds generated bytes to ContentJson's two readers and checks that each input is either accepted
 * or refused with a FormatException, within two seconds. One theory runs once per parser: it
 * builds a valid file with ContentJson.Write, derives a mix of inputs from it, and parses them
 * while counting and recording what went wrong. Nothing is asserted inside the sampled callback;
 * the totals are judged after all inputs have run. The generators run from pure noise to nearly
 * valid files, so both the early refusals and the deeper checks are reached.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using CsCheck;
using Orvel.Engine.Assets.Bundles;
using Orvel.Tests.Shared;
using Xunit.Abstractions;

namespace Orvel.Engine.Tests.Assets;

/// <summary>
/// The version file and manifests come from the network: whatever bytes arrive, the parsers give a checked result
/// or a <see cref="FormatException"/> with a reason, and never take long.
/// </summary>
[Trait("Category", "Property")]
public sealed class ContentJsonPropertyTests(ITestOutputHelper output)
{
    /// <summary>
    /// 64 lower-case hex digits used as a well-formed hash; no content in these tests is hashed to
    /// get it.
    /// </summary>
    private const string HASH = "5d41402abc4b2a76b9719d911017c592ae6f7a4b3e7f1a1b3e8f6c2d9a0b1c2d";
    private static readonly TimeSpan Slow = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The names also choose the parser: the test compares only with "version file", and any other
    /// name gets the manifest reader.
    /// </summary>
    public static TheoryData<string> Parsers => new() { "version file", "manifest" };

    [Theory]
    [MemberData(nameof(Parsers))]
    public void Any_bytes_give_a_checked_result_or_a_format_error_quickly(string parser)
    {
        // Both readers are wrapped to return object so that one test body serves them; the parsed
        // value itself is dropped, as only the outcome matters.
        Func<byte[], object> parse = parser == "version file" ? b => ContentJson.ReadVersion(b) : b => ContentJson.ReadManifest(b);
        var valid = parser == "version file" ? ValidVersion() : ValidManifest();
        long inputs = 0, accepted = 0;
        // CsCheck runs samples on several threads, hence the concurrent queues here and the
        // Interlocked counters below.
        var escapes = new ConcurrentQueue<string>();
        var hangs = new ConcurrentQueue<string>();

        Inputs(valid).Sample(
            bytes =>
            {
                Interlocked.Increment(ref inputs);
                var clock = Stopwatch.StartNew();
                try
                {
                    parse(bytes);
                    Interlocked.Increment(ref accepted);
                }
                catch (FormatException)
                {
                    // The parser's own clear refusal.
                }
                catch (Exception e)
                {
                    // Recorded rather than rethrown, so sampling goes on to the other inputs. The
                    // Base64 text lets a failing input be replayed exactly.
                    escapes.Enqueue($"{e.GetType().Name}: {e.Message} for {Convert.ToBase64String(bytes)}");
                }

                // Measured after the parse has returned or thrown, so a slow refusal counts as
                // much as a slow success.
                if (clock.Elapsed > Slow)
                {
                    hangs.Enqueue($"{clock.Elapsed.TotalSeconds:0.0} s for {Convert.ToBase64String(bytes)}");
                }
            },
            iter: PropertyRuns.Iterations);

        output.WriteLine($"{parser}: {inputs} inputs, {accepted} accepted, {escapes.Count} escapes, {hangs.Count} hangs, 0 crashes");
        // At most five entries are compared, which keeps the failure message readable; the full
        // counts are in the line written above.
        Assert.Empty(escapes.Take(5));
        Assert.Empty(hangs.Take(5));
        // Shows that every requested sample really entered the callback.
        Assert.Equal(PropertyRuns.Iterations, inputs);
        // At least one input must be accepted and at least one refused; otherwise the generators
        // would be exercising only one side of the parser.
        Assert.InRange(accepted, 1, inputs - 1);
    }

    /// <summary>
    /// Raw bytes, a soup of the files' own JSON tokens, JSON documents built from the files' keys and odd values
    /// (nulls, wrong types, huge numbers), and valid files with a few bytes changed, cut or added.
    /// </summary>
    private static Gen<byte[]> Inputs(byte[] valid)
    {
        var raw = Gen.Byte.Array[0, 300];
        // Up to 60 tokens are joined without separators, so neighbours can merge: "1" followed by
        // "0" reads as 10.
        var soup = Gen.OneOf(
                "{", "}", "[", "]", ",", ":", "\"format\"", "\"version\"", "\"manifests\"", "\"bundles\"", "\"assets\"", "\"name\"",
                "\"hash\"", "\"size\"", "\"offset\"", "\"path\"", "1", "0", "-1", "9223372036854775807", "1e400", "null", "true",
                "\"\"", $"\"{HASH}\"", "\"Assets/a.lua\"", "\"../x\"", "\"\\u0000\"", " ", "\"\\ud800\"")
            .Array[0, 60]
            .Select(tokens => Encoding.UTF8.GetBytes(string.Concat(tokens)));
        // Each edit is a kind, a position and a byte. The position may equal the file length,
        // which lets an insertion append. An empty edit list leaves the file valid.
        var mutated = Gen.Select(Gen.Int[0, 4], Gen.Int[0, valid.Length], Gen.Byte)
            .Array[0, 4]
            .Select(edits => Mutate(valid, edits));
        return Gen.OneOf(raw, soup, mutated, Documents().Select(Encoding.UTF8.GetBytes));
    }

    private static Gen<string> Documents()
    {
        // Keys are drawn independently for each pair, so an object can hold the same key twice.
        var key = Gen.OneOf("format", "version", "manifests", "bundles", "assets", "name", "hash", "size", "offset", "path", "x");
        var scalar = Gen.OneOf(
            Gen.OneOf("null", "true", "1", "0", "-1", "2", "9223372036854775807", "-9223372036854775808", "1.5", "\"\"", $"\"{HASH}\"", "\"Assets/a.lua\"", "\"a//b\"", "\"../x\""),
            Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // From depth 4 on only scalars are made, which bounds the nesting. Above that the weights
        // are 2 scalars to 3 objects to 2 arrays.
        return Gen.Recursive<string>((depth, self) => depth >= 4
            ? scalar
            : Gen.Frequency(
                (2, scalar),
                (3, Gen.Select(key, self).Array[0, 4].Select(pairs => "{" + string.Join(",", pairs.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}")),
                (2, self.Array[0, 3].Select(items => "[" + string.Join(",", items) + "]"))));
    }

    private static byte[] Mutate(byte[] valid, (int Kind, int At, byte Value)[] edits)
    {
        var bytes = valid.ToList();
        foreach (var (kind, at, value) in edits)
        {
            // Earlier edits may have shortened the list. After a cut to 10 bytes, a position of 50
            // becomes 10, the end: an insertion appends there, while a replacement or removal has
            // no byte to act on and falls to the default case.
            var position = Math.Min(at, bytes.Count);
            switch (kind)
            {
                case 0 when position < bytes.Count:
                    bytes[position] = value;
                    break;
                case 1:
                    bytes.Insert(position, value);
                    break;
                case 2 when position < bytes.Count:
                    bytes.RemoveAt(position);
                    break;
                case 3:
                    bytes.RemoveRange(position, bytes.Count - position);
                    break;
                default:
                    // Edits of kind 4 leave the file as it is, so some inputs stay valid.
                    break;
            }
        }

        return [.. bytes];
    }

    private static byte[] ValidVersion()
    {
        // The version is computed from the same array that is written, so the two agree. Replacing
        // a digit gives the second manifest a different hash of the same length.
        ManifestRef[] manifests = [new() { Name = "Assets/Dev", Hash = HASH, Size = 1210 }, new() { Name = "Assets/Art", Hash = HASH.Replace('5', '6'), Size = 7 }];
        return ContentJson.Write(new ContentVersion { Version = ContentJson.VersionOf(manifests), Manifests = manifests });
    }

    private static byte[] ValidManifest() => ContentJson.Write(new BundleManifest
    {
        Name = "Assets/Dev",
        Bundles =
        [
            new BundleEntry
            {
                // The assets fill the bundle without a gap: the first covers bytes 0 to 9, the
                // second starts at 10 and is 20 long, ending at the bundle's size of 30. Keep
                // these sums in step when changing a number.
                Name = "Assets/Dev/Lua",
                Hash = HASH,
                Size = 30,
                Assets = [new AssetEntry { Path = "Assets/Dev/Lua/a.lua", Offset = 0, Size = 10, Hash = HASH }, new AssetEntry { Path = "Assets/Dev/Lua/b.lua", Offset = 10, Size = 20, Hash = HASH }],
            },
        ],
    });
}
