using System.Numerics;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// The engine's renderer for character pictures: a plain picture that slides while it fades, by the transform type
/// of the row that drew it (a character fading in while moving right starts <see cref="SLIDE"/> to the left of its
/// place; one fading out while moving right leaves towards the right).
/// </summary>
public sealed class AdvImageCharacterRenderer : AdvUIImageRendererBase
{
    public const float SLIDE = 200;

    private readonly AdvImageRenderer.Picture _picture = new();
    private Vector3? _place;
    private bool _readTransform;
    private AdvTransformType _fadeInTransform = AdvTransformType.Normal;

    protected override UI.Graphic? TargetGraphic => _picture.RawImage;

    protected override void AddGraphicComponentOnInit() => _picture.Attach(SceneObject);

    public override void ChangeResourceOnDraw(AdvGraphicInfo graphic, float fadeTime)
    {
        _place = null;
        _readTransform = true;
        base.ChangeResourceOnDraw(graphic, fadeTime);
    }

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic) => _picture.Show(Engine, graphic, RectNode);

    /// <summary>
    /// A row fixes where the character stands (unless a slide is under way: its place stays), and the first row after
    /// a new picture says how it entered.
    /// </summary>
    public override void SetCommandArg(AdvCommand command)
    {
        if (_place is null || !ParentObject.IsFading)
        {
            _place = ParentObject.Node.LocalPosition;
        }

        if (_readTransform)
        {
            _readTransform = false;
            _fadeInTransform = Enum.TryParse<AdvTransformType>(command.RowData.Cell(AdvColumn.TRANSFORM_TYPE), true, out var type) && Enum.IsDefined(type) && type != AdvTransformType.None
                ? type
                : AdvTransformType.Normal;
        }
    }

    public override void OnTimerTransform(AdvFadeTimer timer, AdvFadeType fadeType, AdvTransformType transformType)
    {
        if (_place is not { } place)
        {
            return;
        }

        var type = transformType == AdvTransformType.None ? _fadeInTransform : transformType;
        var offset = type switch
        {
            AdvTransformType.FadeMoveRight => -SLIDE,
            AdvTransformType.FadeMoveLeft => SLIDE,
            _ => 0,
        };
        var x = fadeType == AdvFadeType.FadeIn ? timer.GetCurve(offset, 0) : timer.GetCurve(0, -offset);
        ParentObject.Node.LocalPosition = place with { X = place.X + x };
    }
}
