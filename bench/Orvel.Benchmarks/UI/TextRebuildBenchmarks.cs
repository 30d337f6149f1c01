using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.UI;

/// <summary>
/// The UI's layout pass over 200 texts whose strings do not change: with the same strings set again, with every mesh
/// forced to rebuild (the glyph layout runs again over the same text), and as a whole headless frame. Goal: no bytes
/// allocated by the UI.
/// </summary>
[MemoryDiagnoser]
public class TextRebuildBenchmarks
{
    private GameEngine _engine = null!;
    private UISystem _ui = null!;
    private List<TextLabel> _labels = [];
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-ui-").FullName;
        _engine = BenchScene.Engine(_folder);
        _ui = _engine.UI();
        _labels = BenchScene.Build(_engine, 0, BenchScene.TEXTS);
        _engine.RunFrame(1 / 60f);
        _engine.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Setting each text to the string it already has, then laying out.</summary>
    [Benchmark(Baseline = true)]
    public void SameTextSetAgain()
    {
        foreach (var label in _labels)
        {
            label.Text = label.Text;
        }

        _ui.Layout(rebuildMeshes: true);
    }

    /// <summary>A whole headless frame over the same texts: events, layout with nothing dirty, the rest of the engine.</summary>
    [Benchmark]
    public void HeadlessFrame() => _engine.RunFrame(1 / 60f);

    /// <summary>Every text's mesh rebuilt from the same string: markup parse, glyph layout and quads again.</summary>
    [Benchmark]
    public void UnchangedTextRebuilt()
    {
        foreach (var label in _labels)
        {
            label.SetVerticesDirty();
        }

        _ui.Layout(rebuildMeshes: true);
    }
}
