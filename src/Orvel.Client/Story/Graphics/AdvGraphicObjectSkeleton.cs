using System.Collections;
using System.Numerics;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Skeleton;

namespace Orvel.Client.Story.Graphics;

/// <summary>
/// The game's character drawn by a skeleton template: each row picks its animation (Arg2, "avg_idle" by default),
/// it slides in and out by the transform type of the first row after a new skeleton, takes the object's colour on
/// its materials, and shows a silhouette ("剪影", two frames after the row) until "关闭".
/// </summary>
public sealed class AdvGraphicObjectSkeleton : AdvTemplateRendererBase
{
    public const string SilhouetteId = AdvGraphicObjectRawImageCharacter.SilhouetteId;
    public const string CloseEffectId = AdvGraphicObjectRawImageCharacter.CloseEffectId;
    public const string DEFAULT_ANIMATION = "avg_idle";
    public const float offsetX = 200;

    private readonly AdvCharacterPlacement _placement = new(offsetX);
    private readonly List<string> _openEffect = [];
    private SkeletonPlayer? _skeleton;
    private SceneObject? _skeletonOf;

    public static Vector3 DEFAULT_VECTOR3 => AdvCharacterPlacement.DEFAULT_VECTOR3;

    public Vector3 parentRawPosition => _placement.ParentRawPosition;

    public bool init => _placement.Init;

    public AdvTransformType fadeInTransformType => _placement.FadeInTransformType;

    /// <summary>Gets "剪影" each time the silhouette comes on; "关闭" leaves it as it is, so each later close acts again.</summary>
    public IReadOnlyList<string> openEffect => _openEffect;

    /// <summary>The skeleton player of the instantiated template, if it has one.</summary>
    /// <remarks>Kept once found for the template it came from: a colour fade asks for it every frame.</remarks>
    public SkeletonPlayer? Skeleton
    {
        get
        {
            if (InstantiatedObject is not { IsDestroyed: false } made)
            {
                return null;
            }

            if (_skeleton is not { IsDestroyed: false } || _skeletonOf != made)
            {
                _skeleton = made.GetComponentInChildren<SkeletonPlayer>(includeInactive: true);
                _skeletonOf = made;
            }

            return _skeleton;
        }
    }

    protected override void ChangeResourceOnDrawSub(AdvGraphicInfo graphic)
    {
        base.ChangeResourceOnDrawSub(graphic);
        _placement.Reset();
    }

    /// <summary>Takes the character's place and entry from the row, plays the row's animation, then applies its effect.</summary>
    public override void SetCommandArg(AdvCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        base.SetCommandArg(command);
        _placement.ReadCommand(ParentObject, command);
        if (Skeleton is { } skeleton)
        {
            skeleton.CurrentAnimation = command.RowData.ParseCellOptional(AdvColumn.ARG2, DEFAULT_ANIMATION);
        }

        switch (AdvCharacterPlacement.EffectTypeOf(command))
        {
            case SilhouetteId:
                StartTask(DelayedSilhouette());
                break;
            case CloseEffectId:
                closeSilhouette();
                break;
        }
    }

    /// <summary>A step before the first row after a new skeleton has no place to slide around and is left alone.</summary>
    public override void OnTimerTransform(AdvFadeTimer timer, AdvFadeType fadeType, AdvTransformType transformType)
    {
        if (_placement.IsPlaced)
        {
            _placement.Slide(ParentObject, timer, fadeType, transformType);
        }
    }

    public override void OnEffectColorsChange(AdvEffectColor color)
    {
        ArgumentNullException.ThrowIfNull(color);
        foreach (var material in Materials())
        {
            material.SetColor(Material.COLOR, color.MulColor);
        }
    }

    /// <summary>Switches the silhouette off when it was ever on.</summary>
    public void closeSilhouette()
    {
        if (!_openEffect.Contains(SilhouetteId))
        {
            return;
        }

        foreach (var material in Materials())
        {
            material.DisableKeyword(AdvGraphicObjectRawImageCharacter.SILHOUETTE_KEYWORD);
            material.SetInt(AdvGraphicObjectRawImageCharacter.USE_SILHOUETTE, 0);
        }
    }

    public void closeAllEffect() => closeSilhouette();

    /// <summary>Two frames after the row: by then a skeleton that row drew has made its materials and shown its animation.</summary>
    private IEnumerator DelayedSilhouette()
    {
        yield return null;
        yield return null;
        foreach (var material in Materials())
        {
            material.EnableKeyword(AdvGraphicObjectRawImageCharacter.SILHOUETTE_KEYWORD);
            material.SetInt(AdvGraphicObjectRawImageCharacter.USE_SILHOUETTE, 1);
        }

        _openEffect.Add(SilhouetteId);
    }

    private IReadOnlyList<Material> Materials() => Skeleton?.Materials ?? [];
}
