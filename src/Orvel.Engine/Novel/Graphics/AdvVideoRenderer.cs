using System.Numerics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.UI;
using Orvel.Engine.Video;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>Draws the background video: the engine's video player into a raw image that covers the layer.</summary>
public sealed class AdvVideoRenderer : AdvUIImageRendererBase
{
    private RawImage? _rawImage;
    private VideoPlayer? _player;

    public VideoPlayer Player => _player ??= SceneObject.GetOrAddComponent<VideoPlayer>();

    public void SetLooping(bool loop) => Player.IsLooping = loop;

    /// <summary>True from the start until a video that does not loop has ended.</summary>
    public bool IsPlaying { get; private set; }

    protected override Graphic? TargetGraphic => _rawImage;

    protected override void AddGraphicComponentOnInit()
    {
        _rawImage = SceneObject.GetOrAddComponent<RawImage>();
        _rawImage.RaycastTarget = false;
        Player.TargetImage = _rawImage;
        Player.Finished += _ => IsPlaying = false;
    }

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic)
    {
        var size = ParentObject.RectSize;
        RectNode.Size = new Vector2(size.X, size.Y);
        var file = AdvVideoFiles.LocalFile(Engine, graphic.FileName);
        if (file is null)
        {
            Engine.Log.Error(graphic.RowData?.ToErrorString($"video '{graphic.FileName}' is missing") ?? $"video '{graphic.FileName}' is missing");
            IsPlaying = false;
            return;
        }

        Player.Url = file;
        IsPlaying = true;
        Player.Play();
    }
}
