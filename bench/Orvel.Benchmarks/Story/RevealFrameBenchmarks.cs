using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel.Benchmarks.UI;
using Orvel.Client.Story;
using Orvel.Engine;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.Story;

/// <summary>
/// One reveal frame of a 2,000-character story page with markup: the whole marked-up string rebuilt at a reveal
/// position in the middle of the page (opaque part, fade band, hidden part), against rebuilding the same string from
/// its finished pieces with a plain StringBuilder loop; and the frame with the string put into its text display and
/// laid out. Goal: the revealer's own build within a small factor of the plain loop, allocating only the string.
/// </summary>
[MemoryDiagnoser]
public class RevealFrameBenchmarks
{
    private const string SEGMENT = "港の<ruby=ひかり>灯</ruby>が<b>ひとつ</b>ずつ <color=#FFCC66>消えて</color><u>いった</u><emoji=star>。 The <i>night</i> went on.\n";

    private GameEngine _engine = null!;
    private UISystem _ui = null!;
    private TextRevealer _revealer = null!;
    private TextLabel _label = null!;
    private string[] _pieces = [];
    private string _page = "";
    private float _key;
    private int _last;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-reveal-").FullName;
        _engine = BenchScene.Engine(_folder);
        _ui = _engine.UI();
        var canvas = _engine.CreateObject("Canvas").AddComponent<Canvas>();
        var display = _engine.CreateObject("Message", canvas.Node);
        display.AddComponent<RectNode>().SizeDelta = new System.Numerics.Vector2(1200, 4000);
        _label = display.AddComponent<TextLabel>();
        _revealer = display.AddComponent<TextRevealer>();

        var page = new StringBuilder();
        while (VisibleCount(page.ToString()) < 2000)
        {
            page.Append(SEGMENT);
        }

        _page = page.ToString();
        _revealer.RevealText(_page, null);
        _last = _revealer.CharDataList.Count - 1;
        _key = _last / 2f + 0.4f;
        _pieces = Pieces(_revealer.BuildPartiallyRevealedString(_page, _key, 0, _last, 3));
        _engine.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The same string appended from its finished pieces (one per character form) and made.</summary>
    [Benchmark(Baseline = true)]
    public string PlainStringBuilderLoop()
    {
        var s = new StringBuilder();
        foreach (var piece in _pieces)
        {
            s.Append(piece);
        }

        return s.ToString();
    }

    /// <summary>The revealer's build of one animation frame: every character's alpha set and its form written.</summary>
    [Benchmark]
    public string RevealerBuild() => _revealer.BuildPartiallyRevealedString(_page, _key, 0, _last, 3);

    /// <summary>The build put into the text display and laid out, as the frame shows it.</summary>
    [Benchmark]
    public void RevealerBuildLaidOut()
    {
        _label.Text = _revealer.BuildPartiallyRevealedString(_page, _key, 0, _last, 3);
        _ui.Layout(rebuildMeshes: true);

        // The next frame builds a different string, as the animation does.
        _key = _key >= _last - 1 ? _last / 2f : _key + 0.5f;
    }

    private int VisibleCount(string text)
    {
        _revealer.RevealText(text, null);
        return _revealer.CharDataList.Count;
    }

    /// <summary>The built string cut at every tag start: about one piece per character form.</summary>
    private static string[] Pieces(string built)
    {
        var pieces = new List<string>();
        var start = 0;
        for (var i = 1; i < built.Length; i++)
        {
            if (built[i] == '<' && built[i - 1] == '>')
            {
                pieces.Add(built[start..i]);
                start = i;
            }
        }

        pieces.Add(built[start..]);
        return [.. pieces];
    }
}
