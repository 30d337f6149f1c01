using Orvel.Engine.Assets;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Timeline;

/// <summary>A headless engine reading content from the host's temporary folder, with the recording track registered.</summary>
internal sealed class TimelineFixture : IDisposable
{
    private readonly ContentFolderAssets _assets;

    public TimelineFixture()
    {
        Host = new EngineTestHost();
        _assets = (ContentFolderAssets)Engine.Assets;
        Engine.Registry.RegisterAssembly(typeof(TimelineFixture).Assembly);
        Engine.Timelines().Tracks.RegisterAssembly(typeof(TimelineFixture).Assembly);
    }

    public EngineTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public void Write(string path, string text)
    {
        var file = Path.Combine(Host.Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        _assets.Rescan();
    }

    /// <summary>Writes a timeline file and loads it through the asset manager.</summary>
    public TimelineAsset Timeline(string name, string json)
    {
        Write($"Assets/{name}.timeline.json", json);
        return Engine.Assets.Load<TimelineAsset>($"Assets/{name}") ?? throw new InvalidOperationException(string.Join("\n", Host.Log.Lines));
    }

    /// <summary>A caster with a player of <paramref name="asset"/> that waits to be played.</summary>
    public TimelinePlayer Caster(TimelineAsset asset, string name = "Caster")
    {
        var player = Engine.CreateObject(name).AddComponent<TimelinePlayer>();
        player.PlayOnAwake = false;
        player.Asset = asset;
        return player;
    }

    public static RecordingTrack Track(TimelineAsset asset, int index) => (RecordingTrack)asset.Tracks[index];

    public void Dispose() => Host.Dispose();
}
