using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.UI;
using Orvel.Engine.Cameras;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline.Camera;

/// <summary>
/// A camera clip: at its start the named skill camera becomes the live virtual camera, and the main camera's brain
/// blends to it over exactly the clip's duration; a <see cref="CameraTargetType.Revert"/> clip blends back to the
/// main battle virtual camera the same way. A dolly skill camera travels its path once over the clip.
/// </summary>
/// <remarks>
/// The effect outlives the clip: a skill camera stays live until a revert clip (or anything else) brings the main
/// camera back. A clip whose scene layout is incomplete logs one warning naming what is missing and changes nothing.
/// </remarks>
public sealed partial class OrvelCameraBehaviour : BaseOrvelBehaviour
{
    public const string MAIN_VIRTUAL_CAMERA_NAME = "虚拟相机-主";
    public const string VIRTUAL_CAMERA_NAME_1 = "虚拟相机-普通1";
    public const string VIRTUAL_CAMERA_NAME_2 = "虚拟相机-普通2";
    public const string VIRTUAL_CAMERA_NAME_3 = "虚拟相机-轨道1";

    /// <summary>The skill camera node, by its path from the root "相机".</summary>
    public const string SKILL_CAMERA_NODE_PATH = "相机/技能相机节点";

    /// <summary>The skill camera node's bare name, by which it is also found.</summary>
    public const string SKILL_CAMERA_NODE_NAME = "技能相机节点";

    /// <summary>What the dolly camera <see cref="VIRTUAL_CAMERA_NAME_3"/> looks at, by its path from the root "相机".</summary>
    public const string TRACKED_DOLLY_LOOK_AT_PATH = "相机/相机轨道/追踪点";

    /// <summary>The dolly's track, under which <see cref="TRACKED_DOLLY_LOOK_AT_NAME"/> is also found by the track's bare name.</summary>
    public const string TRACKED_DOLLY_NAME = "相机轨道";

    public const string TRACKED_DOLLY_LOOK_AT_NAME = "追踪点";

    public const string NO_CAMERA_TYPE_ERROR = "请选中技能相机";

    /// <summary>The choices of <see cref="cameraTargetType"/>, in the order an authoring tool offers them.</summary>
    public static readonly IReadOnlyList<CameraTargetTypeOption> SkillCameraTargetTypeOptions =
    [
        new("跟随 自己", CameraTargetType.FollowSelf),
        new("跟随 坐标", CameraTargetType.FollowPosition),
        new("看向 自己", CameraTargetType.LookAtSelf),
        new("看向 坐标", CameraTargetType.LookAtPosition),
        new("**恢复**", CameraTargetType.Revert),
    ];

    /// <summary>The skill camera (a child of the skill camera node); for a revert, the skill camera being left.</summary>
    public string? cameraType;

    public CameraTargetType cameraTargetType = CameraTargetType.FollowSelf;

    /// <summary>Where <see cref="CameraTargetType.FollowPosition"/> puts the skill camera node.</summary>
    public Vector3 targetPosition;

    /// <summary>The skill camera node's world rotation.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>Where the dolly camera's look-at point goes.</summary>
    public Vector3 trackedDollyLookingAt;

    internal CameraBrain? _brain;

    internal VirtualCamera? _virtualCamera;

    internal VirtualCamera? _mainVirtualCamera;

    internal CameraDolly? _trackedDolly;

    /// <summary>
    /// Makes <paramref name="targetCamera"/> the live virtual camera: enables it, then disables the one that was live.
    /// The live camera itself changes nothing (no disable, no new blend).
    /// </summary>
    public void ActiveCamera(VirtualCamera targetCamera)
    {
        ArgumentNullException.ThrowIfNull(targetCamera);
        var current = BrainOf(targetCamera.Engine)?.LiveCamera;
        if (ReferenceEquals(current, targetCamera))
        {
            return;
        }

        targetCamera.Enabled = true;
        if (current is not null)
        {
            current.Enabled = false;
        }
    }

    /// <summary>Sets the blend time of the brain's first custom blend <paramref name="blendFrom"/> → <paramref name="blendTo"/>; its curve stays.</summary>
    /// <returns>False, changing nothing, when there is no brain or no such entry.</returns>
    public bool SetBlendTime(string blendFrom, string blendTo, float blendTime)
    {
        ArgumentNullException.ThrowIfNull(blendFrom);
        ArgumentNullException.ThrowIfNull(blendTo);
        return BrainOf(EngineOf(owner))?.SetBlendTime(blendFrom, blendTo, blendTime) ?? false;
    }

    /// <summary>True for the target types that place the node at <see cref="targetPosition"/> or look at it.</summary>
    public bool IsPositionVisible() => cameraTargetType is CameraTargetType.FollowPosition or CameraTargetType.LookAtPosition;

    protected override void OnStart(object? playerData)
    {
        if (string.IsNullOrEmpty(cameraType))
        {
            ClientContext.CurrentLog.Error(NO_CAMERA_TYPE_ERROR);
            return;
        }

        if (FindLayout() is not { } layout)
        {
            return;
        }

        _brain = layout.Brain;
        var duration = (float)Clip.Duration;
        var revert = cameraTargetType == CameraTargetType.Revert;
        var blended = revert
            ? SetBlendTime(cameraType, MAIN_VIRTUAL_CAMERA_NAME, duration)
            : SetBlendTime(MAIN_VIRTUAL_CAMERA_NAME, cameraType, duration);
        if (!blended)
        {
            Warn(revert
                ? $"the brain has no custom blend '{cameraType}' → '{MAIN_VIRTUAL_CAMERA_NAME}', so it blends by its default"
                : $"the brain has no custom blend '{MAIN_VIRTUAL_CAMERA_NAME}' → '{cameraType}', so it blends by its default");
        }

        var node = layout.Node.Node;
        node.Rotation = targetRotation;
        if (revert)
        {
            node.Rotation = Quaternion.Identity;
            _mainVirtualCamera = layout.Camera;
            ActiveCamera(_mainVirtualCamera);
            return;
        }

        PlaceNode(layout.Node);
        if (cameraType == VIRTUAL_CAMERA_NAME_3 && FindTrackedDollyLookAt(Owner.Engine) is { } lookAt)
        {
            lookAt.Node.Position = trackedDollyLookingAt;
        }

        _virtualCamera = layout.Camera;
        ActiveCamera(_virtualCamera);
        _trackedDolly = _virtualCamera.Dolly;
    }

    /// <summary>The dolly travels its path once over the clip; a clip of no length puts it at the path's end.</summary>
    protected override void OnUpdate(double timeSinceStart, double duration)
    {
        if (_trackedDolly is { IsDestroyed: false } dolly)
        {
            dolly.PathPosition = duration > 0 ? (float)timeSinceStart / (float)duration : 1f;
        }
    }

    /// <summary>A revert makes sure the main camera is live; other clips leave their skill camera live.</summary>
    protected override void OnStop()
    {
        if (cameraTargetType == CameraTargetType.Revert && _mainVirtualCamera is { IsDestroyed: false } main)
        {
            ActiveCamera(main);
        }
    }

    /// <summary>Frees the node from what it followed, puts it at the origin, then places it by the target type.</summary>
    private void PlaceNode(SceneObject node)
    {
        var synchronizer = node.GetComponent<PositionSynchronizer>();
        if (synchronizer is not null)
        {
            synchronizer.host = null;
        }

        node.Node.Position = Vector3.Zero;
        switch (cameraTargetType)
        {
            case CameraTargetType.FollowPosition:
                node.Node.Position = targetPosition;
                break;
            case CameraTargetType.FollowSelf when synchronizer is not null:
                synchronizer.host = Owner;
                break;
            case CameraTargetType.FollowSelf:
                Warn($"the skill camera node has no {nameof(PositionSynchronizer)}, so it does not follow the caster");
                break;
        }
    }
}
