using System.Numerics;
using Orvel.Client.Plumbing;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>Tilts its object with the device's orientation, scaled down and within limits, once the process-wide switch is on.</summary>
public sealed class GyroscopeRotate : Component
{
    private static bool _enabled;

    /// <summary>The device angles (degrees) that count as level; x and y are used.</summary>
    public Vector3 BalanceRotationAngle;

    public Vector2 RotationAngleMin;

    public Vector2 RotationAngleMax;

    /// <summary>Object degrees per device degree.</summary>
    public float Ratio = 0.1f;

    public static bool IsEnabled => _enabled;

    /// <summary>Switches the device gyroscope on (whatever <paramref name="enable"/> says) and every tilt on or off.</summary>
    public static void EnableGyroscope(bool enable)
    {
        if (ClientRuntime.HasEngine)
        {
            ClientRuntime.Engine.Device.GyroscopeEnabled = true;
        }

        _enabled = enable;
    }

    /// <summary>The object's tilt (degrees about x and y) for a device reading in degrees, each in [0, 360).</summary>
    public Vector2 Tilt(Vector3 deviceDegrees) =>
        new(Axis(deviceDegrees.X, BalanceRotationAngle.X, RotationAngleMin.X, RotationAngleMax.X),
            Axis(deviceDegrees.Y, BalanceRotationAngle.Y, RotationAngleMin.Y, RotationAngleMax.Y));

    protected override void OnFrame()
    {
        if (!_enabled)
        {
            return;
        }

        var tilt = Tilt(Rotations.ToEulerDegrees(Engine.Device.GyroscopeAttitude));
        Node.Rotation = Rotations.FromEulerDegrees(new Vector3(tilt.X, tilt.Y, 0));
    }

    private float Axis(float device, float balance, float min, float max)
    {
        var a = device - balance;
        if (a > 180)
        {
            a -= 360;
        }

        a *= Ratio;
        return MathF.Max(min, MathF.Min(max, a));
    }
}
