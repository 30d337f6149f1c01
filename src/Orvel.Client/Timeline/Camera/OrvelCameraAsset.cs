namespace Orvel.Client.Timeline.Camera;

public sealed class OrvelCameraAsset : BaseOrvelAsset<OrvelCameraBehaviour>
{
    public override string ClipName => "相机控制";

    /// <summary>Camera clips may overlap with blend-in and blend-out in an authoring tool; the runtime reads no weights.</summary>
    public bool SupportsBlending => true;
}
