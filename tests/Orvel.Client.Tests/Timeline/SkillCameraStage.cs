using System.Numerics;
using Orvel.Client.Timeline.Camera;
using Orvel.Client.UI;
using Orvel.Engine;
using Orvel.Engine.Cameras;
using Orvel.Engine.Scene;
using MainCamera = Orvel.Engine.Rendering.Camera;

namespace Orvel.Client.Tests.Timeline;

/// <summary>
/// The battle's camera layout, small: the main camera with a brain blending main ↔ 普通1 and main ↔ 轨道1 in 1 s,
/// the live main virtual camera (with a listener), and the skill camera node (following every frame) with the
/// disabled skill cameras 普通1 (no listener) and the dolly 轨道1 (with a listener) on a straight path from (0, 2, 0)
/// to (10, 2, 0).
/// </summary>
internal sealed class SkillCameraStage
{
    public SkillCameraStage(GameEngine engine)
    {
        var main = engine.CreateObject("Main");
        main.AddComponent<MainCamera>().IsMain = true;
        Brain = main.AddComponent<CameraBrain>();
        foreach (var skill in new[] { OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1, OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_3 })
        {
            Brain.CustomBlends.Add(new CameraBlendEntry(OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME, skill, CameraBlendCurve.Linear, 1));
            Brain.CustomBlends.Add(new CameraBlendEntry(skill, OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME, CameraBlendCurve.Linear, 1));
        }

        MainVirtual = engine.CreateObject(OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME).AddComponent<VirtualCamera>();
        MainVirtual.Node.Position = new Vector3(0, 5, -10);
        Listener = MainVirtual.SceneObject.AddComponent<ImpulseListener>();

        Root = engine.CreateObject("相机");
        Node = engine.CreateObject(OrvelCameraBehaviour.SKILL_CAMERA_NODE_NAME);
        Node.Node.SetParent(Root.Node);
        Node.AddComponent<PositionSynchronizer>().mode = PositionSynchronizer.FOLLOW_EVERY_FRAME;
        Normal = SkillCamera(OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1);
        Normal.Node.LocalPosition = new Vector3(0, 2, -4);
        Dolly = SkillCamera(OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_3);

        var track = engine.CreateObject("相机轨道");
        track.Node.SetParent(Root.Node);
        LookAt = engine.CreateObject("追踪点");
        LookAt.Node.SetParent(track.Node);
        Path = track.AddComponent<CameraPath>();
        Path.SetPoints([new Vector3(0, 2, 0), new Vector3(10, 2, 0)]);
        var dolly = Dolly.SceneObject.AddComponent<CameraDolly>();
        dolly.Path = Path;
        Dolly.LookAt = LookAt.Node;
        DollyListener = Dolly.SceneObject.AddComponent<ImpulseListener>();

        VirtualCamera SkillCamera(string name)
        {
            var camera = engine.CreateObject(name);
            camera.Node.SetParent(Node.Node);
            var virtualCamera = camera.AddComponent<VirtualCamera>();
            virtualCamera.Enabled = false;
            return virtualCamera;
        }
    }

    public CameraBrain Brain { get; }

    public VirtualCamera MainVirtual { get; }

    public ImpulseListener Listener { get; }

    public SceneObject Root { get; }

    /// <summary>The skill camera node.</summary>
    public SceneObject Node { get; }

    /// <summary>虚拟相机-普通1.</summary>
    public VirtualCamera Normal { get; }

    /// <summary>虚拟相机-轨道1, on <see cref="Path"/>, looking at <see cref="LookAt"/>.</summary>
    public VirtualCamera Dolly { get; }

    public ImpulseListener DollyListener { get; }

    public CameraPath Path { get; }

    public SceneObject LookAt { get; }

    public float BlendSeconds(string from, string to) => Brain.FindBlend(from, to)!.Seconds;
}
