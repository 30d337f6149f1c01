/*
 * Drives the camera and impulse tracks from Lua, the way a game script would. The script loads
 * SKILL into a player, rewrites the settings of both clips, calls the static and instance
 * operations of OrvelCameraBehaviour and then plays. Its return values are compared in C#, after
 * which one frame is run and the SkillCameraStage is checked for the edited values. Last,
 * ResetCamera is called from Lua to hand the view back to the main virtual camera.
 */
using System.Numerics;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Timeline.Camera;
using Orvel.Engine.Cameras;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class CameraTrackScriptTests
{
    /// <summary>
    /// The camera clip names the dolly camera and the impulse clip has no settings, so the values
    /// asserted later can only come from the script's edits.
    /// </summary>
    private const string SKILL = """
        { "name": "CameraScript", "duration": 0.5,
          "tracks": [
            { "kind": "OrvelCameraTrack", "output": "Camera", "clips": [ { "start": 0, "duration": 0.5, "settings": { "cameraType": "虚拟相机-轨道1" } } ] },
            { "kind": "OrvelImpulseTrack", "output": "Shake", "clips": [ { "start": 0, "duration": 0.5 } ] }
          ] }
        """;

    [Fact]
    public void A_script_edits_camera_and_impulse_clips_and_reaches_the_camera_operations()
    {
        using var host = TestHost.WithLua();
        host.Write("Assets/Skills/CameraScript.timeline.json", SKILL);
        var stage = new SkillCameraStage(host.Engine);
        // The player must not start by itself, since the script assigns the asset and edits the
        // clips before calling Play.
        host.Engine.CreateObject("Hero").AddComponent<TimelinePlayer>().PlayOnAwake = false;
        host.Frames();

        // Lua counts from 1, so outputs[1] is the camera track and outputs[2] the impulse track.
        // SetBlendTime returns whether it found an entry for the two names: true for main to
        // normal, false for the invented pair. The negative time raises an error, which pcall
        // catches, and select(2, ...) keeps only its message.
        var results = TestHost.Run("""
            player = Engine.SceneObject.Find('Hero'):GetComponent('TimelinePlayer')
            player.asset = 'Assets/Skills/CameraScript'
            local camera = player.outputs[1].clips[1].settings
            local shake = player.outputs[2].clips[1].settings
            camera.cameraType = OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1
            camera.cameraTargetType = CameraTargetType.FollowPosition
            camera.targetPosition = { x = 1, y = 2, z = 3 }
            camera.targetRotation = { x = 0, y = 90, z = 0 }
            shake.impulseDefinition.shape = 'Explosion'
            shake.impulseDefinition.amplitude = 0.4
            local options = {}
            for i, option in ipairs(OrvelCameraBehaviour.SkillCameraTargetTypeOptions) do options[i] = option.label .. '=' .. option.value end
            local shortened = camera:SetBlendTime(OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME, camera.cameraType, 0.3)
            player:Play()
            return table.concat(OrvelCameraBehaviour.GenerateSkillCameraTypeOptions(), ','), table.concat(options, ','),
                camera:IsPositionVisible(), shortened, camera:SetBlendTime('甲', '乙', 1), CameraTargetType.Revert, camera.cameraTargetType,
                select(2, pcall(camera.SetBlendTime, camera, '甲', '乙', -1))
            """);

        // The enum constant Revert reaches C# as the integer 4, while the setting reads back as
        // its name. The last result is left out because an error message may carry more text than
        // the part checked below.
        Assert.Equal<object?>(
            [
                "虚拟相机-普通1,虚拟相机-轨道1",
                "跟随 自己=FollowSelf,跟随 坐标=FollowPosition,看向 自己=LookAtSelf,看向 坐标=LookAtPosition,**恢复**=Revert",
                true, true, false, 4L, "FollowPosition",
            ],
            results[..^1]);
        Assert.Contains("a blend time is a finite number of seconds", (string)results[^1]!, StringComparison.Ordinal);

        // The edited clip plays as edited: it writes its own duration over the 0.3 the script set.
        host.Frames();
        Assert.True(stage.Normal.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), stage.Node.Node.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(Math.Abs(Quaternion.Dot(Rotations.FromEulerDegrees(new Vector3(0, 90, 0)), stage.Node.Node.Rotation)) > 0.99999f);
        Assert.Equal(0.5f, stage.BlendSeconds(OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME, OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1));
        var source = stage.Normal.SceneObject.GetComponent<ImpulseSource>()!;
        // The impulse source sits on the virtual camera's own object and carries the shape and
        // amplitude set in Lua.
        Assert.Equal((ImpulseShape.Explosion, 0.4f), (source.Definition.Shape, source.Definition.Amplitude));

        TestHost.Run("OrvelCameraBehaviour.ResetCamera()");
        Assert.False(stage.Normal.Enabled);
        Assert.True(stage.MainVirtual.Enabled);
    }
}
