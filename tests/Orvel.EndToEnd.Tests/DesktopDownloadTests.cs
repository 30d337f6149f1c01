/*
 * Runs the desktop program headless inside the test process, with no content folder given, and
 * checks the download from both ends: the report that reached the dev server and the bundle files
 * in the data folder.
 */
using Orvel.Desktop;

namespace Orvel.EndToEnd.Tests;

/// <summary>The program itself, without developer mode: its content comes from the dev server's content network.</summary>
[Collection(nameof(EndToEndCollection))]
public sealed class DesktopDownloadTests : IDisposable
{
    private readonly GameContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Without_a_content_folder_the_program_downloads_its_content_into_the_data_folder()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        var settings = Path.Combine(_content.Root, "desktop-settings.json");
        File.WriteAllText(settings, $$"""{ "entranceURL": "{{server.EntranceUrl}}", "reportURL": "{{server.ReportUrl}}", "gameVersion": "1.0.0", "uabDownloadLimitSize": [50, 20] }""");
        var data = Path.Combine(_content.Root, "desktop-data");

        // Ninety frames bound the run, so the download has to finish within them.
        var exit = DesktopProgram.Run(DesktopOptions.Parse(
            ["--headless", "--frames", "90", "--settings", settings, "--data", data, "--builtin", _content.Folder, "--log", Path.Combine(_content.Root, "desktop.log")]));

        Assert.Equal(0, exit);
        // The report is polled for, as it may reach the server's file after the program has
        // returned.
        var download = server.WaitForReport(r => (string?)r["event"] == "download_asset", "download_asset");
        Assert.Equal("True", (string?)download["success"]);
        // A success with nothing fetched would also report "True", so the size is checked too.
        Assert.NotEqual("0 B", (string?)download["download_size"]);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "content", "bundles")));
    }
}
