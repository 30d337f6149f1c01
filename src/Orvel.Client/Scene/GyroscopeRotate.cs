using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>Tilts its object with the device's orientation, scaled down and within limits, once the run's switch is on.</summary>
public sealed class GyroscopeRotate : Component
{
    /// <summary>The device angles (degrees) that count as level; x and y are used.</summary>
    public Vector3 BalanceRotationAngle;

    public Vector2 RotationAngleMin;

    public Vector2 RotationAngleMax;

    /// <summary>Object degrees per device degree.</summary>
    public float Ratio = 0.1f;

    public static bool IsEnabled => ClientContext.TryCurrent?.State<Switch>().On == true;

    /// <summary>Switches the device gyroscope on (whatever <paramref name="enable"/> says) and every tilt on or off.</summary>
    public static void EnableGyroscope(bool enable)
    {
        var context = ClientContext.Current;
        context.Engine.Device.GyroscopeEnabled = true;
        context.State<Switch>().On = enable;
    }

    /// <summary>The object's tilt (degrees about x and y) for a device reading in degrees, each in [0, 360).</summary>
    public Vector2 Tilt(Vector3 deviceDegrees) =>
        new(Axis(deviceDegrees.X, BalanceRotationAngle.X, RotationAngleMin.X, RotationAngleMax.X),
            Axis(deviceDegrees.Y, BalanceRotationAngle.Y, RotationAngleMin.Y, RotationAngleMax.Y));

    protected override void OnFrame()
    {
        if (!IsEnabled)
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

    /// <summary>The run's switch of every tilt.</summary>
    private sealed class Switch
    {
        public bool On;
    }
}
