using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>
/// The desktop's stand-in for the device gyroscope: while it is switched on, the mouse's offset from the window
/// centre tilts the device, up to <see cref="maxDegrees"/> at the window's edges.
/// </summary>
public sealed class MouseGyroscope : Component
{
    public float maxDegrees = 40f;

    protected override void OnFrame()
    {
        var device = Engine.Device;
        if (!device.GyroscopeEnabled || !device.MousePresent || device.ScreenWidth <= 0 || device.ScreenHeight <= 0)
        {
            return;
        }

        var half = new Vector2(device.ScreenWidth, device.ScreenHeight) / 2;
        var offset = Vector2.Clamp((device.MousePosition - half) / half, -Vector2.One, Vector2.One);
        device.GyroscopeAttitude = Rotations.FromEulerDegrees(new Vector3(offset.Y * maxDegrees, offset.X * maxDegrees, 0));
    }
}
