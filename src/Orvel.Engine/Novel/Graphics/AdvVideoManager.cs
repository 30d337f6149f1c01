using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>The background video: one at a time, on the default background layer above the background picture.</summary>
public sealed class AdvVideoManager
{
    public const string BG_VIDEO_OBJECT_NAME = "BgMovie";
    public const string FILE_TYPE = "Video";

    private readonly AdvGraphicManager _manager;
    private AdvGraphicObject? _video;

    internal AdvVideoManager(AdvGraphicManager manager) => _manager = manager;

    /// <summary>True while a background video shows and has not ended.</summary>
    public bool IsPlaying => _video is { IsRemoved: false, IsFadingOut: false, Renderer: AdvVideoRenderer { IsPlaying: true } };

    public AdvGraphicObject? VideoObject => _video is { IsRemoved: false } ? _video : null;

    /// <summary>Plays a video content path, fading it in.</summary>
    public void PlayBgVideo(AdvCommand? command, string path, bool loop, float fadeTime)
    {
        StopBgVideo(0);
        if (_manager.BgManager.DefaultLayer is not { } layer)
        {
            _manager.Log.Error(command?.ToErrorString("there is no background layer for the video") ?? "there is no background layer for the video");
            return;
        }

        _video = layer.GetOrCreate(BG_VIDEO_OBJECT_NAME);
        _video.SceneObject.Node.SetAsLastSibling();
        var graphic = new AdvGraphicInfo(path, path, FILE_TYPE, new System.Numerics.Vector2(0.5f, 0.5f), null, command?.RowData);
        _video.Draw(new AdvGraphicOperationArg(command, graphic, fadeTime));
        if (_video.Renderer is AdvVideoRenderer renderer)
        {
            renderer.SetLooping(loop);
        }
    }

    /// <summary>Fades the video out and stops it; a fade time of 0 stops it at once.</summary>
    public void StopBgVideo(float fadeTime)
    {
        if (_video is { IsRemoved: false } video)
        {
            video.FadeOut(fadeTime, AdvEaseType.Linear);
        }

        if (_video is { IsRemoved: true })
        {
            _video = null;
        }
    }
}
