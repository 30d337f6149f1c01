using System.Numerics;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Client.Story.Graphics;

/// <summary>
/// The game's character drawn as one texture: a new pattern of the same size and pivot cross-fades in place, any
/// other fades in; it slides in and out by the transform type of the row that drew it, can show a camera capture
/// instead of its picture, and switches a silhouette on ("剪影") and off ("关闭") by the row's effect type.
/// </summary>
public sealed partial class AdvGraphicObjectRawImageCharacter : AdvUIImageRendererBase
{
    public const string SilhouetteId = "剪影";
    public const string CloseEffectId = "关闭";

    private readonly AdvCharacterPlacement _placement = new(200);
    private readonly List<string> _openEffect = [];
    private RawImage? _rawImage;

    public static Vector3 DEFAULT_VECTOR3 => AdvCharacterPlacement.DEFAULT_VECTOR3;

    /// <summary>Where the engine laid the character out, taken by the first row after each new picture.</summary>
    public Vector3 parentRawPosition => _placement.ParentRawPosition;

    /// <summary>Horizontal slide distance of the moving fades.</summary>
    public float offsetX => _placement.OffsetX;

    public bool init => _placement.Init;

    public AdvTransformType fadeInTransformType => _placement.FadeInTransformType;

    /// <summary>The effects switched on, one entry per "剪影".</summary>
    public IReadOnlyList<string> openEffect => _openEffect;

    public RawImage RawImage => _rawImage ?? throw new InvalidOperationException($"{this} is not initialised");

    /// <summary>The raw image's material; none is the element's default.</summary>
    public Material? Material
    {
        get => RawImage.Material;
        set => RawImage.Material = value;
    }

    protected override Graphic? TargetGraphic => _rawImage;

    protected override void AddGraphicComponentOnInit()
    {
        _rawImage = SceneObject.GetOrAddComponent<RawImage>();
        _rawImage.RaycastTarget = false;
    }

    /// <summary>Shows the new picture: cross-faded from the old one when it can be, else with the object's fade-in.</summary>
    public override void ChangeResourceOnDraw(AdvGraphicInfo graphic, float fadeTime)
    {
        CurrentGraphic = graphic;
        Material = graphic.GetRenderMaterial(Engine, Material);
        _placement.Reset();
        var crossFaded = TryCreateCrossFadeImage(graphic, fadeTime);
        if (!crossFaded)
        {
            ReleaseCrossFadeReference();
        }

        ChangeResourceOnDrawSub(graphic);
        if (!crossFaded)
        {
            ParentObject.FadeIn(fadeTime, AdvEaseType.Linear);
        }
    }

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic)
    {
        var texture = LoadTexture(graphic);
        if (texture is null)
        {
            var message = $"picture '{graphic.FileName}' is missing or unreadable";
            Engine.Log.Error(graphic.RowData?.ToErrorString(message) ?? message);
        }

        RawImage.Texture = texture;
        RawImage.RectNode.Pivot = graphic.Pivot;
        RawImage.SetNativeSize();
    }

    /// <summary>The engine draws the new picture on a new renderer when this one cannot cross-fade to it.</summary>
    public override bool CheckFailedCrossFade(AdvGraphicInfo graphic) => !EnableCrossFade(graphic);

    /// <summary>Takes the character's place and entry from the row, then its effect.</summary>
    public override void SetCommandArg(AdvCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        _placement.ReadCommand(ParentObject, command);
        switch (AdvCharacterPlacement.EffectTypeOf(command))
        {
            case SilhouetteId:
                useSilhouette();
                break;
            case CloseEffectId:
                closeSilhouette();
                break;
        }
    }

    public override void OnTimerTransform(AdvFadeTimer timer, AdvFadeType fadeType, AdvTransformType transformType) =>
        _placement.Slide(ParentObject, timer, fadeType, transformType);

    public void closeAllEffect() => closeSilhouette();

    protected override void OnDestroyed()
    {
        ReleaseCrossFadeReference();
        ReleaseCaptureImage();
    }

    private Texture? LoadTexture(AdvGraphicInfo graphic) => Engine.Rendering().Textures.Load(graphic.FileName);
}
