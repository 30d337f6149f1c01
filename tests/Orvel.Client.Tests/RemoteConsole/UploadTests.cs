/*
 * Sends upload messages to the remote console through handleMsg and checks what comes out: the raw
 * HTTP request caught by a local server, or the lines in the host's log. One test answers the
 * uploads, the other points the port at an address that refuses connections. The port preference
 * is set before Start. The tests poll the log with Waits.Until, because a command may still be
 * running when handleMsg returns.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using RemoteCtrl;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

public sealed partial class UploadTests
{
    [Fact]
    public void An_upload_posts_the_multipart_body_byte_for_byte_with_its_headers_and_logs_the_decompressed_answer()
    {
        using var capture = new RawHttpCapture("stored, thank you");
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, capture.Port);
        var console = host.Start();
        // Holds a zero, a byte that is invalid in UTF-8, a line break and two dashes, so a body
        // that passed through text or was cut at something like a boundary would not match.
        byte[] save = [1, 0, 0xFF, 13, 10, (byte)'-', (byte)'-'];
        Directory.CreateDirectory(Path.Join(host.DataFolder, "saves"));
        File.WriteAllBytes(Path.Join(host.DataFolder, "saves", "slot.sav"), save);
        host.Write("uab/README", "plain");
        var before = DateTime.Now.Ticks;

        console.handleMsg((int)MsgType.Upload, Encoding.UTF8.GetBytes("{\"file\":\"saves/slot.sav\"}"));
        // Waiting for the first answer before sending the second message fixes the order:
        // requests[0] is the save and requests[1] the README.
        Waits.Until(() => host.Lines(LogLevel.Info).Count(l => l == "stored, thank you") == 1, 15);
        console.handleMsg((int)MsgType.Upload, Encoding.UTF8.GetBytes("{\"file\":\".all\"}"));
        Waits.Until(() => host.Lines(LogLevel.Info).Count(l => l == "stored, thank you") == 2, 15);

        var requests = capture.Requests.ToArray();
        Assert.Equal(2, requests.Length);
        var (head, body) = requests[0];
        var lines = head.Split("\r\n");
        Assert.Equal("POST /upload HTTP/1.1", lines[0]);
        var boundary = Regex.Match(head, "\r\nContent-Type: multipart/form-data; boundary=([0-9a-f]+)\r\n").Groups[1].Value;
        // The boundary is a tick count in hex, so it must lie between a reading taken before the
        // upload and one taken now.
        Assert.InRange(long.Parse(boundary, NumberStyles.HexNumber, CultureInfo.InvariantCulture), before, DateTime.Now.Ticks);
        // The required lines come first in Superset: other headers and another order are accepted,
        // a missing one is not.
        Assert.Superset(
            new HashSet<string> { "Accept: */*", "Connection: keep-alive", "Accept-Language: zh-cn", "Accept-Encoding: gzip, deflate", $"Content-Length: {body.Length}", $"Host: 127.0.0.1:{capture.Port}" },
            lines.ToHashSet());

        var fname = FnameOf(body);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.sav$", fname);
        byte[] expected =
        [
            .. Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"fname\";\r\n\r\n{fname}\r\n"),
            .. Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"Filedata\";filename=\"slot.sav\"\r\nContent-Type:application/octet-stream\r\n\r\n"),
            .. save,
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}--"),
        ];
        Assert.Equal(expected, body);

        // README has no extension, so its fname is the bare identifier, where slot.sav kept .sav.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", FnameOf(requests[1].Body));
        Assert.Contains("filename=\"README\"\r\nContent-Type:application/octet-stream\r\n\r\nplain\r\n--", Encoding.UTF8.GetString(requests[1].Body));
    }

    [Fact]
    public void An_upload_of_a_missing_file_names_it_as_the_server_sent_it_and_a_server_that_is_down_ends_the_command()
    {
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, Net.RefusedPort.Port);
        var console = host.Start();
        host.Write("uab/a.txt", "a");
        host.Write("uab/b.txt", "b");

        // The verbatim string leaves two backslashes in the JSON, which decode to the single one
        // expected in the error.
        console.handleMsg((int)MsgType.Upload, Encoding.UTF8.GetBytes(@"{""file"":""saves\\none.sav""}"));
        console.handleMsg((int)MsgType.Upload, Encoding.UTF8.GetBytes("{\"file\":\".all\"}"));
        // One error is for the missing file and one for the whole of uab: the first failed send
        // ends that upload, so its second file adds none.
        Waits.Until(() => host.Lines(LogLevel.Error).Count == 2, 15);

        // Commands run one after the other: once the next one has failed too, the upload has said all it will.
        console.handleMsg((int)MsgType.Download, Encoding.UTF8.GetBytes("{\"files\":[\"marker.lua\"]}"));
        Waits.Until(() => host.Lines(LogLevel.Error).Count == 3, 15);

        var errors = host.Lines(LogLevel.Error);
        Assert.Equal(@"file not exist: saves\none.sav", errors[0]);
        Assert.StartsWith($"RemoteCtrl upload of {Path.Join(host.DataFolder, "uab")}", errors[1]);
        Assert.Contains("could not be sent, the remaining files are not uploaded", errors[1]);
        Assert.StartsWith("RemoteCtrl download of \"marker.lua\" failed", errors[2]);
    }

    private static string FnameOf(byte[] body) =>
        FnamePart().Match(Encoding.UTF8.GetString(body)).Groups[1].Value;

    [GeneratedRegex("name=\"fname\";\r\n\r\n([^\r]*)\r\n")]
    private static partial Regex FnamePart();
}
