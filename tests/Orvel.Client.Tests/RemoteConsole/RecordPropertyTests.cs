using System.Text;
using System.Text.Json;
using CsCheck;
using Orvel.Tests.Shared;
using RemoteCtrl;
using Xunit.Abstractions;

namespace Orvel.Client.Tests.RemoteConsole;

/// <summary>Console records read from generated payloads: the reader either gives a record or says the payload is
/// not one, and a record written goes over the wire and back unchanged.</summary>
[Trait("Category", "Property")]
public sealed class RecordPropertyTests(ITestOutputHelper output)
{
    private static readonly string[] Members =
        ["guid", "device", "isproduct", "logid", "debugSwitch", "engineLogSwitch", "luaLogSwitch", "stackSwitch", "battleLogSwitch", "pid", "pname", "content", "file", "files"];

    private static readonly Gen<string> JsonValues = Gen.OneOf(
        Gen.Const("null"), Gen.Const("true"), Gen.Const("[]"), Gen.Const("{}"), Gen.Const("1e999"), Gen.Const("\"\\ud800\""),
        Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(s => JsonSerializer.Serialize(s)),
        Gen.String.Array[0, 3].Select(a => JsonSerializer.Serialize(a)),
        Gen.String[0, 6]);

    /// <summary>Objects made of the records' member names (and others) with values of any kind, cut short at
    /// random, or plain random bytes.</summary>
    private static readonly Gen<byte[]> Payloads = Gen.OneOf(
        Gen.Byte.Array[0, 200],
        Gen.Select(Gen.OneOf(Gen.OneOf(Members), Gen.String[0, 5]), JsonValues)
            .Array[0, 5]
            .Select(Gen.Int[0, 100], (pairs, cut) =>
            {
                var json = "{" + string.Join(",", pairs.Select(p => JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}";
                return Encoding.UTF8.GetBytes(cut < 90 ? json : json[..(json.Length * (cut - 90) / 10)]);
            }));

    [Fact]
    public void Any_payload_reads_as_a_record_or_fails_as_not_JSON_for_it_and_nothing_else()
    {
        Payloads.Sample(
            payload =>
            {
                ReadsOrRefuses<stRegistReq>(payload);
                ReadsOrRefuses<stRegistRsp>(payload);
                ReadsOrRefuses<stPinfo>(payload);
                ReadsOrRefuses<stLog>(payload);
                ReadsOrRefuses<stLogSwitch>(payload);
                ReadsOrRefuses<stDebugSwitch>(payload);
                ReadsOrRefuses<stStackSwitch>(payload);
                ReadsOrRefuses<stUpload>(payload);
                ReadsOrRefuses<stDownload>(payload);
                ReadsOrRefuses<stRunScript>(payload);
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    [Fact]
    public void A_record_written_reads_back_the_same_from_its_UTF8_payload()
    {
        Gen.Select(Gen.String, Gen.String, Gen.String.Array[0, 4]).Sample(
            (guid, device, files) =>
            {
                // The wire carries UTF-8, in which a lone surrogate has no form: it reads back as U+FFFD.
                var request = RemoteJson.Read<stRegistReq>(Encoding.UTF8.GetBytes(RemoteJson.Write(new stRegistReq { guid = guid, device = device })));
                Assert.Equal((Wire(guid), Wire(device)), (request.guid, request.device));
                Assert.Equal(files.Select(Wire), RemoteJson.Read<stDownload>(Encoding.UTF8.GetBytes(RemoteJson.Write(new stDownload { files = files }))).files);
            },
            writeLine: output.WriteLine,
            iter: PropertyRuns.Iterations);
    }

    private static string Wire(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    private static void ReadsOrRefuses<T>(byte[] payload)
        where T : class
    {
        try
        {
            Assert.NotNull(RemoteJson.Read<T>(payload));
        }
        catch (JsonException)
        {
            // Not a record of this type: the console logs and drops it.
        }
    }
}
