using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Benchmarks.Novel;

/// <summary>
/// Loading a scenario sheet of <see cref="ROWS"/> rows (a label every 50 rows; texts, characters, backgrounds,
/// sprites, waits and moves): reading the sheet alone, and reading it into checked commands, against splitting the
/// same text into lines and cells with <see cref="string.Split(char, StringSplitOptions)"/>. Divide by
/// <see cref="ROWS"/> for the time and bytes per row.
/// </summary>
[MemoryDiagnoser]
public class SheetLoadBenchmarks
{
    public const int ROWS = 10_000;

    private const string LAYERS = "LayerName\tType\tX\tY\tOrder\nBg\t0\t0\t0\t0\nChara\t1\t0\t0\t100\nSprite\t2\t0\t0\t200\n";
    private const string TEXTURES = "Label\tFileName\nRoom\troom.png\nLetter\tletter.png\n";
    private const string CHARACTERS = "CharacterId\tPattern\tDisplayName\tFileName\nAya\t\tAya\taya.png\nAya\tsmile\t\taya_smile.png\n";

    private GameEngine _engine = null!;
    private AdvEngine _story = null!;
    private string _folder = "";
    private string _sheet = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), RealTime = () => 0 });
        EngineComposition.AddStandardModules(_engine);
        _story = _engine.CreateObject("Story").AddComponent<AdvEngine>();
        _sheet = Sheet();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int SplitLinesAndCells()
    {
        var cells = 0;
        foreach (var line in _sheet.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            cells += line.Split('\t').Length;
        }

        return cells;
    }

    [Benchmark]
    public int ReadSheet() => AdvSheetReader.Read("Bench.tsv", _sheet, new AdvSheetErrors(null)).Rows.Count;

    /// <summary>Reads the sheet into commands checked against small setting tables, in a data manager of its own.</summary>
    [Benchmark]
    public int LoadScenarioSheet()
    {
        var data = new AdvDataManager(_story, _engine.Novel());
        data.LoadSettingSheet(AdvSettingKind.Layer, "Layer.tsv", LAYERS);
        data.LoadSettingSheet(AdvSettingKind.Texture, "Texture.tsv", TEXTURES);
        data.LoadSettingSheet(AdvSettingKind.Character, "Character.tsv", CHARACTERS);
        data.LoadScenarioSheet("Bench.tsv", _sheet);
        return data.Scenarios.Count;
    }

    private static string Sheet()
    {
        var text = new StringBuilder("Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText\tSpeaker\tPageCtrl\tTransformType\tEffectType\tWaitType\tCommentId\n");
        for (var row = 0; row < ROWS; row++)
        {
            text.Append((row % 50, row % 10) switch
            {
                (0, _) => $"*Label{row / 50}",
                (_, 1) => "Bg\tRoom\t\t\t\t\t0.5",
                (_, 2) => "Character\tAya\tsmile\tChara\t-120\t0\t0.3\t\t\t\tFadeMoveRight\t\t\t",
                (_, 3) => "Sprite\tLetter\t\t\t30\t40\t0.2",
                (_, 4) => "Wait\t0.25",
                (_, 5) => "Move\tAya\t\t\t200\t0\t1",
                _ => $"\t\t\t\t\t\t\tThe bell of the <ruby=ゆうぐれ>evening</ruby> rings, row {row}.\\nAgain.\tAya\t\t\t\t\tc{row}",
            });
            text.Append('\n');
        }

        return text.ToString();
    }
}
