using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Timeline;

/// <summary>
/// A client run over its own temporary content folder (with the game's path alias), the battle tracks registered as
/// the program registers them, and the test's recording track beside them.
/// </summary>
internal sealed class TimelineRig : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("orvel-tracks-").FullName;
    private readonly ContentFolderAssets _assets;
    private readonly ClientTestHost _run;
    private int _timelines;

    public TimelineRig()
    {
        _assets = new ContentFolderAssets(_content);
        _assets.SetPathAlias(Game.AssetPathAlias);
        _run = new ClientTestHost(new EngineTestHostOptions { Assets = _assets });
        Engine.Timelines().Tracks.RegisterAssembly(typeof(TimelineRig).Assembly);
    }

    public GameEngine Engine => _run.Engine;

    public ClientContext Context => _run.Context;

    public LogCapture Log => _run.Log;

    public string ContentRoot => _content;

    public void Write(string path, string text)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        _assets.Rescan();
    }

    public void WriteBytes(string path, byte[] bytes)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        _assets.Rescan();
    }

    /// <summary>Writes a timeline with these tracks (JSON objects) and loads it through the asset manager.</summary>
    public TimelineAsset Timeline(double duration, params string[] tracks)
    {
        var name = $"Skill{_timelines++}";
        Write($"Assets/Skills/{name}.timeline.json", $$"""{ "name": "{{name}}", "duration": {{duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "tracks": [ {{string.Join(", ", tracks)}} ] }""");
        return Engine.Assets.Load<TimelineAsset>($"Assets/Skills/{name}") ?? throw new InvalidOperationException(string.Join("\n", Log.Lines));
    }

    /// <summary>A caster with a player of <paramref name="asset"/> that waits to be played.</summary>
    public TimelinePlayer Caster(TimelineAsset asset, string name = "Caster") => Caster(Engine.CreateObject(name), asset);

    /// <summary>A player of <paramref name="asset"/> on <paramref name="caster"/>, waiting to be played.</summary>
    public static TimelinePlayer Caster(SceneObject caster, TimelineAsset asset)
    {
        var player = caster.AddComponent<TimelinePlayer>();
        player.PlayOnAwake = false;
        player.Asset = asset;
        return player;
    }

    public void Step(float seconds = EngineTestHost.FRAME) => _run.Host.Step(seconds);

    public void StepFrames(int frames, float seconds = EngineTestHost.FRAME) => _run.Host.StepFrames(frames, seconds);

    public void Dispose()
    {
        _run.Dispose();
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
