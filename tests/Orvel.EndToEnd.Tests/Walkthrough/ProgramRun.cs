using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvel.TestSupport;

namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>
/// One run of the program in a window against the dev server, downloading its content as a player's would, with
/// scripted input and a picture at each stage; a run that does not reach its last stage in time fails with its log.
/// </summary>
internal sealed partial class ProgramRun
{
    /// <summary>About a minute on a quiet machine; the suite runs other window tests beside it.</summary>
    private const int SECONDS = 360;

    private ProgramRun(IReadOnlyDictionary<string, Picture> pictures, string log)
    {
        Pictures = pictures;
        Log = log;
    }

    public IReadOnlyDictionary<string, Picture> Pictures { get; }

    public string Log { get; }

    /// <summary>The lines logged as errors.</summary>
    public IReadOnlyList<string> Errors => [.. Log.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal))];

    /// <summary>The program's high-water mark of resident memory, from its last line.</summary>
    public long PeakMiB => long.Parse(PeakLine().Match(Log).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <param name="folder">Where the run's settings, input, log and pictures go.</param>
    /// <param name="data">The persistent data folder: a second run on the same one finds what the first kept.</param>
    public static ProgramRun Play(DevServer server, string folder, string data, string input, IReadOnlyList<Stage> stages)
    {
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "entranceURL": "{{server.EntranceUrl}}", "reportURL": "{{server.ReportUrl}}", "gameVersion": "1.0.0", "uabDownloadLimitSize": [50, 20] }""");
        var inputFile = Path.Combine(folder, "input.txt");
        File.WriteAllText(inputFile, input);
        var log = Path.Combine(folder, "run.log");
        var shot = Path.Combine(folder, "stage.png");
        var (program, first) = WindowLauncher.Require();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments = [.. first, Path.Combine(AppContext.BaseDirectory, "orvel.dll"), "--settings", settings, "--data", data, "--builtin", server.Content,
            "--input", inputFile, "--log", log, "--screenshot", shot, .. stages.SelectMany(s => new[] { "--screenshot-when", s.Line })];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(SECONDS)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the walkthrough in {folder} did not reach its last stage in {SECONDS} s:\n{Tail(log, stages)}");
        }

        // The X server the launcher started may hold the pipes a moment longer than the program.
        var printed = Waits.Result(Task.WhenAll(output, errors), 10, "the walkthrough's output to close");
        Assert.True(process.ExitCode == 0, $"the walkthrough in {folder} failed ({process.ExitCode}):\n{printed[0]}{printed[1]}");
        var files = stages.Count == 1 ? [shot] : stages.Select((_, i) => Path.Combine(folder, $"stage-{i + 1}.png")).ToList();
        var pictures = stages.Zip(files).ToDictionary(p => p.First.Name, p => Picture.Read(p.Second));
        Keep(pictures);
        return new ProgramRun(pictures, File.ReadAllText(log));
    }

    /// <summary>With ORVEL_SCREENSHOTS set (scripts/screenshots.sh), each picture is copied there under its stage's name.</summary>
    private static void Keep(Dictionary<string, Picture> pictures)
    {
        var keep = Environment.GetEnvironmentVariable("ORVEL_SCREENSHOTS");
        if (string.IsNullOrEmpty(keep))
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var (name, picture) in pictures)
        {
            File.Copy(picture.File, Path.Combine(keep, name + ".png"), overwrite: true);
        }
    }

    /// <summary>The stage waited for and the log's last lines, without the driver's lines that only count frames.</summary>
    private static string Tail(string log, IReadOnlyList<Stage> stages)
    {
        if (!File.Exists(log))
        {
            return "(no log)";
        }

        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(stream).ReadToEnd().Split('\n');
        var pictured = lines.Count(l => l.Contains("screenshot written to", StringComparison.Ordinal));
        var waiting = pictured < stages.Count ? $"waiting for stage {stages[pictured].Name} (\"{stages[pictured].Line}\")" : "every stage pictured";
        var told = lines.Where(l => !l.Contains("[game_driver] update ", StringComparison.Ordinal) && !l.Contains("[game_driver] lateUpdate ", StringComparison.Ordinal));
        return $"{pictured} of {stages.Count} stages pictured, {waiting}; the log ends:\n{string.Join("\n", told.TakeLast(60))}";
    }

    [GeneratedRegex(@"peak memory (\d+) MiB resident")]
    private static partial Regex PeakLine();
}
