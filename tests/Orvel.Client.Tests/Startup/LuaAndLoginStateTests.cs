/*
 * Checks the startup flow from the Lua state through the SDK login to ReadyToEnter, and the
 * gyroscope tilt that this path switches on. The login tests give the host a small Lua entry
 * script whose sdkSystem decides when and with what its callback is called, then read the state
 * the machine rests in. The tilt tests call the calculation directly, except for the last, which
 * runs frames to see the rotation applied to an object.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Startup;

public sealed class LuaAndLoginStateTests
{
    /// <summary>
    /// No frame is run: the callback comes while doLogin is still on the stack, so the machine must
    /// carry on from there, and doLogin must have run exactly once.
    /// </summary>
    [Fact]
    public void A_login_that_calls_back_true_at_once_reaches_ready_to_enter_in_the_same_call()
    {
        using var host = StartupHost.Create(("util/cs_entry", "sdkSystem = { doLogin = function(self, done) calls = (calls or 0) + 1; done(true) end }; return {}"));
        StartupHost.AddGame(host);
        var fsm = new LoginFSM();

        fsm.TransitionTo(StartupStateType.Lua);

        Assert.Equal(StartupStateType.ReadyToEnter, fsm.GetCurrentState()!.stateType);
        // LoginData still holds Lua although the machine has already moved on to ReadyToEnter.
        Assert.Equal(StartupStateType.Lua, LoginData.startupStateType);
        Assert.True(GyroscopeRotate.IsEnabled);
        Assert.True(host.Engine.Device.GyroscopeEnabled);
        Assert.Equal([1L], TestHost.Run("return calls"));
    }

    [Fact]
    public void A_login_that_calls_back_false_keeps_polling_until_a_later_true()
    {
        // The assert proves that doLogin is called as a method, with the table as self. The
        // callback is kept in a global so that it can be called a second time later.
        using var host = StartupHost.Create(("util/cs_entry", "sdkSystem = { doLogin = function(self, done) assert(self == sdkSystem); done(false); pending = done end }; return {}"));
        StartupHost.AddGame(host);
        var fsm = new LoginFSM();
        fsm.TransitionTo(StartupStateType.Lua);
        host.Frames(3);
        Assert.Equal(StartupStateType.SDK, fsm.GetCurrentState()!.stateType);

        TestHost.Run("pending(true)");
        // The late true is picked up by the next frame.
        host.Frames(1);

        Assert.Equal(StartupStateType.ReadyToEnter, fsm.GetCurrentState()!.stateType);
    }

    /// <summary>
    /// The halting state shows how far it got: an entry script that throws stops in Lua, while a
    /// missing sdkSystem or doLogin is noticed in SDK, after the entry has run.
    /// </summary>
    [Theory]
    [InlineData("error('entry broke')", "entry broke", StartupStateType.Lua)]
    [InlineData("sdkSystem = {}; return {}", "no such function doLogin", StartupStateType.SDK)]
    [InlineData("return {}", "no table sdkSystem", StartupStateType.SDK)]
    public void A_failed_start_or_login_halts_the_flow_with_one_error_and_no_box_and_a_failed_start_shows_why(string entry, string message, StartupStateType halted)
    {
        using var host = StartupHost.Create(("util/cs_entry", entry));
        StartupHost.AddGame(host);
        var fsm = new LoginFSM();

        fsm.TransitionTo(StartupStateType.Lua);
        // Further frames after the failure show that the error is not logged again.
        host.Frames(2);

        Assert.Equal(halted, fsm.GetCurrentState()!.stateType);
        var error = Assert.Single(host.Lines(LogLevel.Error), l => l.StartsWith("the Lua game could not start", StringComparison.Ordinal));
        Assert.Contains(message, error);
        Assert.Empty(MessageBox.Shown);
        // Either way the game cannot go on: the screen says so and the program exits non-zero.
        Assert.NotNull(host.Engine.Find(StartupFailure.OBJECT_NAME));
        Assert.StartsWith("the Lua game could not start: ", host.Engine.Application.FailureReason);
        Assert.Contains(message, host.Engine.Application.FailureReason);
        Assert.DoesNotContain("\n", host.Engine.Application.FailureReason);
    }

    /// <summary>
    /// The offset from the balance angle is wrapped to the short way round, scaled by 0.1 and
    /// clamped. 350 is −10 from level and gives −1; 80 gives 8, cut to 5; 200 is −160, giving −16,
    /// cut to −5. A device angle equal to the balance angle gives 0.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 3, 0)]
    [InlineData(350, 0, -1, 0)]
    [InlineData(80, 0, 5, 0)]
    [InlineData(200, 10, -5, 0)]
    public void The_tilt_is_the_scaled_offset_from_level_within_the_limits(float deviceX, float deviceY, float tiltX, float tiltY)
    {
        var gyro = new GyroscopeRotate { RotationAngleMin = new(-5, -5), RotationAngleMax = new(5, 5), BalanceRotationAngle = new(0, deviceY, 0) };

        var tilt = gyro.Tilt(new Vector3(deviceX, deviceY, 0));

        Assert.Equal(tiltX, tilt.X, 3);
        Assert.Equal(tiltY, tilt.Y, 3);
    }

    [Fact]
    public void Crossed_limits_give_the_minimum()
    {
        var gyro = new GyroscopeRotate { RotationAngleMin = new(2, 2), RotationAngleMax = new(1, 1) };

        // The scaled offsets are 9 and −6, one above and one below both limits, so the minimum
        // wins from either side.
        Assert.Equal(new Vector2(2, 2), gyro.Tilt(new Vector3(90, 300, 0)));
    }

    [Fact]
    public void Objects_keep_their_rotation_until_the_switch_is_on_and_keep_the_last_one_when_it_goes_off()
    {
        using var host = StartupHost.Create();
        var backdrop = host.Engine.CreateObject("Backdrop");
        var gyro = backdrop.AddComponent<GyroscopeRotate>();
        gyro.RotationAngleMin = new(-5, -5);
        gyro.RotationAngleMax = new(5, 5);
        var authored = Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0);
        backdrop.Node.Rotation = authored;
        // A device pitch of 30 degrees, which becomes a tilt of 3 once the switch is on.
        host.Engine.Device.GyroscopeAttitude = Orvel.Engine.Scene.Rotations.FromEulerDegrees(new Vector3(30, 0, 0));
        host.Frames(2);
        Assert.Equal(authored, backdrop.Node.Rotation);

        GyroscopeRotate.EnableGyroscope(true);
        host.Frames(1);
        var tilted = Orvel.Engine.Scene.Rotations.ToEulerDegrees(backdrop.Node.Rotation);
        Assert.Equal(3, tilted.X, 2);

        GyroscopeRotate.EnableGyroscope(false);
        // A level device would give a tilt of 0, so the 3 that remains shows that the object is no
        // longer updated. The switch stops the components but leaves the device's sensor on.
        host.Engine.Device.GyroscopeAttitude = Quaternion.Identity;
        host.Frames(1);
        Assert.Equal(3, Orvel.Engine.Scene.Rotations.ToEulerDegrees(backdrop.Node.Rotation).X, 2);
        Assert.True(host.Engine.Device.GyroscopeEnabled);
    }
}
