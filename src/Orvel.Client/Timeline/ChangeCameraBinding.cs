using Orvel.Engine.Animation;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;
using MainCamera = Orvel.Engine.Rendering.Camera;

namespace Orvel.Client.Timeline;

/// <summary>
/// Binds the camera animators of the main camera's timeline by output name when it starts: "SkillCamera",
/// "updowncamera" and "CameraAni" get the animators of the same names; other outputs keep their bindings.
/// </summary>
/// <remarks>An animator left unset unbinds its output, as an explicit null binding does.</remarks>
public sealed class ChangeCameraBinding : Component
{
    public const string SKILL_CAMERA_OUTPUT = "SkillCamera";
    public const string UPDOWN_CAMERA_OUTPUT = "updowncamera";
    public const string CAMERA_ANI_OUTPUT = "CameraAni";

    public Animator? SkillCamera;

    public Animator? updowncamera;

    public Animator? CameraAni;

    /// <summary>Kept for scenes that name one; the outputs come from the main camera's own player.</summary>
    public TimelineAsset? timelineAsset;

    protected override void OnFirstFrame()
    {
        if (MainCamera.FindMain(Engine) is not { } camera || camera.GetComponent<TimelinePlayer>() is not { } player)
        {
            Engine.Log.Warning($"{this}: the main camera has no timeline player; no camera animator is bound");
            return;
        }

        if (player.Asset is not { } asset)
        {
            Engine.Log.Warning($"{this}: the main camera's timeline player has no timeline; no camera animator is bound");
            return;
        }

        foreach (var output in asset.Outputs)
        {
            Engine.Log.Info("streamName" + output.Name);
            switch (output.Name)
            {
                case SKILL_CAMERA_OUTPUT:
                    player.SetBinding(output, SkillCamera);
                    break;
                case UPDOWN_CAMERA_OUTPUT:
                    player.SetBinding(output, updowncamera);
                    break;
                case CAMERA_ANI_OUTPUT:
                    player.SetBinding(output, CameraAni);
                    break;
            }
        }
    }
}
