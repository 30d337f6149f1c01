using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>The engine's renderer for plain pictures (backgrounds, sprites): a raw image at the picture's size.</summary>
public sealed class AdvImageRenderer : AdvUIImageRendererBase
{
    private readonly Picture _picture = new();

    public RawImage RawImage => _picture.RawImage ?? throw new InvalidOperationException($"{this} is not initialised");

    protected override Graphic? TargetGraphic => _picture.RawImage;

    protected override void AddGraphicComponentOnInit() => _picture.Attach(SceneObject);

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic) => _picture.Show(Engine, graphic, RectNode);

    /// <summary>A graphic's picture in a raw image, at its native size and pivot, shared by the engine's picture renderers.</summary>
    internal sealed class Picture
    {
        public RawImage? RawImage { get; private set; }

        public void Attach(SceneObject holder)
        {
            RawImage = holder.GetOrAddComponent<RawImage>();
            RawImage.RaycastTarget = false;
        }

        public void Show(GameEngine engine, AdvGraphicInfo graphic, RectNode rect)
        {
            var image = RawImage!;
            var texture = engine.Rendering().Textures.Load(graphic.FileName);
            if (texture is null)
            {
                var message = $"picture '{graphic.FileName}' is missing or unreadable";
                engine.Log.Error(graphic.RowData?.ToErrorString(message) ?? message);
            }

            image.Texture = texture;
            image.Material = graphic.GetRenderMaterial(engine, image.Material);
            rect.Pivot = graphic.Pivot;
            image.SetNativeSize();
        }
    }
}
