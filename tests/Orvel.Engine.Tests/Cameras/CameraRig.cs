using System.Numerics;
using Orvel.Engine.Cameras;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Cameras;

/// <summary>A headless engine with a main camera carrying a brain, and a way to add virtual cameras as content would.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig()
    {
        var main = Engine.CreateObject("Main Camera");
        main.Tag = Camera.MAIN_TAG;
        Camera = main.AddComponent<Camera>();
        Brain = main.AddComponent<CameraBrain>();
        Brain.DefaultCurve = CameraBlendCurve.Linear;
    }

    public EngineTestHost Host { get; } = new();

    public GameEngine Engine => Host.Engine;

    public Camera Camera { get; }

    public CameraBrain Brain { get; }

    /// <summary>A virtual camera on a new object, set up while inactive and then made active.</summary>
    public VirtualCamera Add(string name, Vector3 position, int priority = 10, bool enabled = true, Action<VirtualCamera>? setUp = null, float yawDegrees = 0, float fieldOfView = 60)
    {
        var sceneObject = Engine.CreateObject(name);
        sceneObject.SetActive(false);
        sceneObject.Node.Position = position;
        sceneObject.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        var camera = sceneObject.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        camera.FieldOfView = fieldOfView;
        camera.Enabled = enabled;
        setUp?.Invoke(camera);
        sceneObject.SetActive(true);
        return camera;
    }

    public void Dispose() => Host.Dispose();
}
