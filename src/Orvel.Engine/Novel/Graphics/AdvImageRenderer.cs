using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>The engine's renderer for plain pictures (backgrounds, sprites, image characters): a raw image at the picture's size.</summary>
public sealed class AdvImageRenderer : AdvUIImageRendererBase
{
    private RawImage? _rawImage;

    public RawImage RawImage => _rawImage ??= SceneObject.GetOrAddComponent<RawImage>();

    protected override Graphic? TargetGraphic => RawImage;

    protected override void AddGraphicComponentOnInit()
    {
        RawImage.RaycastTarget = false;
    }

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic)
    {
        var texture = Engine.Rendering().Textures.Load(graphic.FileName);
        if (texture is null)
        {
            Engine.Log.Error(graphic.RowData?.ToErrorString($"picture '{graphic.FileName}' is missing or unreadable") ?? $"picture '{graphic.FileName}' is missing or unreadable");
        }

        RawImage.Texture = texture;
        RawImage.Material = graphic.GetRenderMaterial(Engine, RawImage.Material);
        RectNode.Pivot = graphic.Pivot;
        RawImage.SetNativeSize();
    }
}
