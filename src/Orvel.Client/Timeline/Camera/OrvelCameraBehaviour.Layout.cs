using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Cameras;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline.Camera;

public sealed partial class OrvelCameraBehaviour
{
    /// <summary>The names of the skill cameras a clip may select: the children of the skill camera node (none without it).</summary>
    public static string[] GenerateSkillCameraTypeOptions(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (FindSkillCameraNode(engine) is not { } node)
        {
            return [];
        }

        var names = new string[node.Node.ChildCount];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = node.Node.GetChild(i).Owner.Name;
        }

        return names;
    }

    /// <summary>Back to the main view at once: every virtual camera under the skill camera node off, the main one on.</summary>
    public static void ResetCamera(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (FindSkillCameraNode(engine) is { } node)
        {
            foreach (var camera in node.GetComponentsInChildren<VirtualCamera>(includeInactive: true))
            {
                camera.Enabled = false;
            }
        }

        if (engine.Find(MAIN_VIRTUAL_CAMERA_NAME)?.GetComponent<VirtualCamera>() is { } main)
        {
            main.Enabled = true;
        }
    }

    /// <summary>The skill camera node by its path from a root, else by its bare name anywhere (a rig inside a stage object).</summary>
    public static SceneObject? FindSkillCameraNode(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Find(SKILL_CAMERA_NODE_PATH) ?? engine.Find(SKILL_CAMERA_NODE_NAME);
    }

    /// <summary>
    /// The dolly's look-at point by its path, else under the dolly's track found by its bare name, so a camera rig
    /// inside a stage object (not at a root) works as well.
    /// </summary>
    public static SceneObject? FindTrackedDollyLookAt(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Find(TRACKED_DOLLY_LOOK_AT_PATH) ?? engine.Find(TRACKED_DOLLY_NAME)?.Node.Find(TRACKED_DOLLY_LOOK_AT_NAME)?.Owner;
    }

    private static GameEngine EngineOf(SceneObject? owner) => owner?.Engine ?? ClientContext.Current.Engine;

    /// <summary>The brain this clip found, while it lives; else the main camera's (a scene may have been replaced since).</summary>
    private CameraBrain? BrainOf(GameEngine engine) =>
        _brain is { IsDestroyed: false } ? _brain : _brain = CameraBrain.FindMain(engine);

    /// <summary>
    /// Everything this clip's start will use, or null after one warning naming the first missing piece: the
    /// brain, a live virtual camera, the skill camera node, and the selected skill camera (a revert: the main one).
    /// </summary>
    private Layout? FindLayout()
    {
        var engine = Owner.Engine;
        if (CameraBrain.FindMain(engine) is not { } brain)
        {
            return Missing("the main camera has no CameraBrain");
        }

        if (brain.LiveCamera is null)
        {
            return Missing("no virtual camera is live");
        }

        if (FindSkillCameraNode(engine) is not { } node)
        {
            return Missing($"the skill camera node '{SKILL_CAMERA_NODE_PATH}' is not in the scene");
        }

        var camera = cameraTargetType == CameraTargetType.Revert
            ? engine.Find(MAIN_VIRTUAL_CAMERA_NAME)?.GetComponent<VirtualCamera>()
            : node.Node.FindChild(cameraType!)?.Owner.GetComponent<VirtualCamera>();
        if (camera is null)
        {
            return Missing(cameraTargetType == CameraTargetType.Revert
                ? $"the main virtual camera '{MAIN_VIRTUAL_CAMERA_NAME}' is not in the scene"
                : $"the skill camera node has no virtual camera '{cameraType}'");
        }

        // Enabled on an inactive object it could not go live, and switching would leave no camera live at all.
        return camera.SceneObject.ActiveInHierarchy
            ? new Layout(brain, node, camera)
            : Missing($"the virtual camera '{camera.Name}' is on an inactive object");
    }

    private Layout? Missing(string what)
    {
        Warn(what + "; the clip does nothing");
        return null;
    }

    private void Warn(string text) =>
        ClientContext.CurrentLog.Warning($"OrvelCameraTrack '{Clip.Track.Name}' on '{Owner.Name}', clip {Clip} ({cameraTargetType} {cameraType}): {text}");

    /// <param name="Camera">The virtual camera the clip makes live: the skill camera, or the main one for a revert.</param>
    private sealed record Layout(CameraBrain Brain, SceneObject Node, VirtualCamera Camera);
}
