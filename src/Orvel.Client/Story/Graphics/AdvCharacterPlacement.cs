using System.Numerics;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Client.Story.Graphics;

/// <summary>
/// Where a story character stands and how it entered: the first row after a new picture fixes both, and every fade
/// step slides the character around that place by the transform type.
/// </summary>
internal sealed class AdvCharacterPlacement(float offsetX)
{
    /// <summary>Marks a place not yet known.</summary>
    public static readonly Vector3 DEFAULT_VECTOR3 = new(9999, 9999, 9999);

    public float OffsetX { get; } = offsetX;

    public Vector3 ParentRawPosition { get; private set; } = DEFAULT_VECTOR3;

    /// <summary>True from a new picture until the next row has said how the character entered.</summary>
    public bool Init { get; private set; }

    public AdvTransformType FadeInTransformType { get; private set; } = AdvTransformType.Normal;

    public bool IsPlaced => Vector3.DistanceSquared(ParentRawPosition, DEFAULT_VECTOR3) >= 1e-10f;

    /// <summary>A new picture: the place is forgotten and the next row reads the entry again.</summary>
    public void Reset()
    {
        ParentRawPosition = DEFAULT_VECTOR3;
        Init = true;
    }

    /// <summary>
    /// Takes the place from a row, and the transform type from the first row after a new picture. A row while no fade
    /// runs takes the place again, so a character moved since (by a row's x and y, or a move) fades out where it stands.
    /// </summary>
    public void ReadCommand(AdvGraphicObject graphicObject, AdvCommand command)
    {
        if (!IsPlaced || !graphicObject.IsFading)
        {
            ParentRawPosition = graphicObject.Node.LocalPosition;
        }

        if (Init)
        {
            // A bad cell was reported when the row was read; here it counts as empty.
            FadeInTransformType = Enum.TryParse<AdvTransformType>(command.RowData.Cell(AdvColumn.TRANSFORM_TYPE), true, out var type) && Enum.IsDefined(type)
                ? type
                : AdvTransformType.Normal;
            Init = false;
        }
    }

    /// <summary>Puts the character where the fade's step has it: slid in towards its place, or out from it.</summary>
    public void Slide(AdvGraphicObject graphicObject, AdvFadeTimer timer, AdvFadeType fadeType, AdvTransformType transformType)
    {
        var type = transformType == AdvTransformType.None ? FadeInTransformType : transformType;
        var offset = type switch
        {
            AdvTransformType.FadeMoveRight => -OffsetX,
            AdvTransformType.FadeMoveLeft => OffsetX,
            _ => 0,
        };
        var x = fadeType == AdvFadeType.FadeIn ? timer.GetCurve(offset, 0) : timer.GetCurve(0, -offset);
        graphicObject.Node.LocalPosition = ParentRawPosition with { X = ParentRawPosition.X + x };
    }

    /// <summary>The row's character effect: "剪影" (silhouette), "关闭" (effects off), or anything else.</summary>
    public static string EffectTypeOf(AdvCommand command) => command.RowData.Cell(AdvColumn.EFFECT_TYPE);
}
