/*
 * Runs the prompt's file commands against a headless client: pull, push, show and clear, and names
 * that lead out of the allowed folders. A test registers the client, lays out files with Write,
 * then types a command or sends a message directly. It steps frames until a file or log line shows
 * that the work is done, and then compares files and log lines. Both sides keep their files under
 * the harness's root, and each test case gets a new harness.
 */
using Orvel.Engine.Core;
using RemoteCtrl;

namespace Orvel.DevServer.Tests.Debug;

public sealed class FileTransferTests : IAsyncLifetime
{
    private ConsoleHarness _h = null!;

    public async Task InitializeAsync() => _h = await ConsoleHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Pushed files land here on the client, with their relative folders kept; clear removes the
    /// whole folder.
    /// </summary>
    private string Tmp => Path.Join(_h.DataFolder, "tmp");

    [Fact]
    public void Pull_uploads_one_file_of_the_data_folder_and_all_files_of_uab_with_their_bytes()
    {
        _h.StartRegistered();
        // Zero, FF and FE break text handling, and 13, 10, 45, 45 is a line break and two hyphens,
        // the way a multipart boundary starts. Only a transfer that treats the content as plain
        // bytes keeps all nine.
        byte[] binary = [0, 1, 2, 0xFF, 0xFE, 13, 10, 45, 45];
        Write(_h.DataFolder, "saves/slot1.sav", binary);
        Write(_h.DataFolder, "uab/track.json", "{\"a\":1}"u8.ToArray());
        // Two folders deep and without an extension, so ".all" has to search subfolders and must
        // not filter by extension.
        Write(_h.DataFolder, "uab/deep/er/README", "no extension"u8.ToArray());

        // A backslash works as a separator, and the upload is stored under its last segment only.
        _h.Type(@"pull 1 saves\slot1.sav");
        _h.StepUntil(() => File.Exists(Path.Join(_h.UploadsFolder, "slot1.sav")), "the file arrives");
        _h.Type("pull 1 .all");
        _h.StepUntil(() => File.Exists(Path.Join(_h.UploadsFolder, "track.json")) && File.Exists(Path.Join(_h.UploadsFolder, "README")), "the uab files arrive");
        // A file can exist on the server before it is fully written. The client logs its line on
        // the server's answer, so three lines (one file, then two) mean that the contents can be
        // compared.
        _h.StepUntil(() => _h.Lines(LogLevel.Info).Count(l => l.StartsWith("uploaded ", StringComparison.Ordinal)) == 3, "the client logs the three answers");

        Assert.Equal(binary, File.ReadAllBytes(Path.Join(_h.UploadsFolder, "slot1.sav")));
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Join(_h.UploadsFolder, "track.json")));
        Assert.Equal("no extension", File.ReadAllText(Path.Join(_h.UploadsFolder, "README")));
        Assert.Contains("uploaded slot1.sav (9 bytes)", _h.Lines(LogLevel.Info));
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void Push_creates_the_folder_replaces_an_older_file_and_stores_text_without_a_byte_order_mark()
    {
        _h.StartRegistered();
        // The leading character becomes the three bytes EF BB BF on disk, which the client has to
        // strip.
        Write(_h.FilesFolder, "a/b.lua", "\uFEFFreturn 'first'"u8.ToArray());
        _h.Type("push 1 a/b.lua");
        _h.StepUntil(() => _h.Lines().Contains("download one file: a/b.lua"), "the first download");
        // Compares bytes, because ReadAllText would skip a byte order mark and hide it.
        Assert.Equal("return 'first'"u8.ToArray(), File.ReadAllBytes(Path.Join(Tmp, "a", "b.lua")));

        Write(_h.FilesFolder, "a/b.lua", "return 'second' -- é"u8.ToArray());
        Write(_h.FilesFolder, "c.lua", "return 3"u8.ToArray());
        _h.Type("push 1 a/b.lua c.lua");
        // Files of one command are fetched in order, so the line for the last one means that
        // a/b.lua has been replaced too.
        _h.StepUntil(() => _h.Lines().Contains("download one file: c.lua"), "the second download");

        Assert.Equal("return 'second' -- é", File.ReadAllText(Path.Join(Tmp, "a", "b.lua")));
        // One onDownload line for each command, then one line for each file: 1 + 1 for the first
        // push and 1 + 2 for the second.
        Assert.Equal(
            ["RemoteCtrl onDownload", "download one file: a/b.lua", "RemoteCtrl onDownload", "download one file: a/b.lua", "download one file: c.lua"],
            _h.Lines().Where(l => l == "RemoteCtrl onDownload" || l.StartsWith("download one file: ", StringComparison.Ordinal)));
        Assert.Empty(_h.Lines(LogLevel.Error));
    }

    [Fact]
    public void Show_lists_the_downloads_by_name_and_clear_deletes_them()
    {
        _h.StartRegistered();
        Write(_h.FilesFolder, "ui/main.lua", "return {}"u8.ToArray());
        _h.Type("push 1 ui/main.lua");
        _h.StepUntil(() => _h.Lines().Contains("download one file: ui/main.lua"), "the download");

        _h.Type("show 1");
        _h.StepUntil(() => _h.Lines().Contains("-------------------------------"), "the listing");
        // Sent without a wait between them: commands are handled in order, so this show runs after
        // the clear.
        _h.Type("clear 1");
        _h.Type("show 1");
        _h.StepUntil(() => _h.Lines().Contains("no download file"), "the empty listing");

        var lines = _h.Lines();
        var header = lines.IndexOf("------------- download files --------------");
        // The two lines after the header: the file's name without its "ui" folder, and the closing
        // rule.
        Assert.Equal(["main.lua", "-------------------------------"], lines[(header + 1)..(header + 3)]);
        Assert.False(Directory.Exists(Tmp));
    }

    /// <summary>
    /// Attribute arguments must be constants, so "ABSOLUTE" marks the case whose real path is known
    /// only at run time.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData(@"..\outside.txt")]
    [InlineData("saves/../../outside.txt")]
    [InlineData("ABSOLUTE")]
    public void A_pull_of_a_name_that_leaves_the_data_folder_is_refused_and_nothing_is_sent(string name)
    {
        _h.StartRegistered();
        var outside = Path.Join(_h.Root, "outside.txt");
        File.WriteAllText(outside, "secret");
        name = name == "ABSOLUTE" ? outside : name;

        // Sent past the prompt, so the name reaches the client unchanged and the client's own
        // check has to refuse it.
        _h.Server.Send(_h.Server.Clients[0], MsgType.Upload, RemoteJson.Write(new stUpload { file = name }));
        // Serves as an end marker: once this later command's error is logged, the refused one has
        // been handled.
        _h.Type("pull 1 missing.txt");
        _h.StepUntil(() => _h.Lines(LogLevel.Error).Contains("file not exist: missing.txt"), "the missing file is reported");

        Assert.Equal(RefusedLine(name), _h.Lines(LogLevel.Error)[0]);
        // The uploads folder may not exist at all, and listing a missing folder would throw.
        Assert.False(Directory.Exists(_h.UploadsFolder) && Directory.EnumerateFiles(_h.UploadsFolder).Any());
    }

    [Theory]
    [InlineData("../evil.lua")]
    [InlineData(@"..\evil.lua")]
    [InlineData("a/../../evil.lua")]
    [InlineData("ABSOLUTE")]
    public void A_download_of_a_name_that_leaves_the_download_folder_is_refused_and_ends_the_command(string name)
    {
        _h.StartRegistered();
        Write(_h.FilesFolder, "evil.lua", "os.exit()"u8.ToArray());
        Write(_h.FilesFolder, "fine.lua", "return 1"u8.ToArray());
        name = name == "ABSOLUTE" ? Path.Join(_h.DataFolder, "evil.lua") : name;

        // The refused name comes first, so fine.lua behind it is skipped; only the later push
        // delivers it.
        _h.Server.Send(_h.Server.Clients[0], MsgType.Download, RemoteJson.Write(new stDownload { files = [name, "fine.lua"] }));
        _h.StepUntil(() => _h.Lines(LogLevel.Error).Count > 0, "the refusal");
        _h.Type("push 1 fine.lua");
        _h.StepUntil(() => _h.Lines().Contains("download one file: fine.lua"), "a later command still works");

        Assert.StartsWith($"RemoteCtrl download of \"{name}\" failed, the remaining files are not downloaded: {RefusedLine(name)}", _h.Lines(LogLevel.Error)[0]);
        // Searches the whole root except the server's own files, so a file written to a wrong
        // place would show up as well.
        Assert.Equal(["fine.lua"], Directory.GetFiles(_h.Root, "*.lua", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(_h.FilesFolder, StringComparison.Ordinal)).Select(Path.GetFileName));
    }

    [Fact]
    public void A_download_the_server_does_not_have_is_logged_writes_nothing_and_ends_the_command()
    {
        _h.StartRegistered();
        // This file does exist on the server, so its absence on the client shows that the command
        // ended at the missing one.
        Write(_h.FilesFolder, "later.lua", "return 1"u8.ToArray());

        _h.Server.Send(_h.Server.Clients[0], MsgType.Download, RemoteJson.Write(new stDownload { files = ["gone.lua", "later.lua"] }));
        _h.StepUntil(() => _h.Lines(LogLevel.Error).Count > 0, "the failure");
        // Ten more frames give a download that wrongly went on the chance to appear.
        _h.Step(10);

        Assert.StartsWith("RemoteCtrl download of \"gone.lua\" failed", _h.Lines(LogLevel.Error)[0]);
        Assert.Contains("404", _h.Lines(LogLevel.Error)[0]);
        // Also requires the folder itself, since GetFiles throws when it is missing.
        Assert.Empty(Directory.GetFiles(Tmp, "*", SearchOption.AllDirectories));
    }

    private static string RefusedLine(string name) => $"RemoteCtrl refused the file name \"{name}\": it leads outside its folder";

    /// <summary>
    /// Makes the parent folders and overwrites an older file. It takes bytes so that tests control
    /// encoding and byte order marks exactly.
    /// </summary>
    private static void Write(string folder, string relative, byte[] bytes)
    {
        var path = Path.Join(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
