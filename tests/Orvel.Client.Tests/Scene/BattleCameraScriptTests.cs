/*
 * Crosses the border between Lua and the battle camera in both directions. A first script writes
 * the settings and C# reads them from the component; then two frames of touches go through the
 * device, and a second script returns what it sees of the fingers, the gesture maths and the
 * camera. The touches need a Began frame before the Moved one, since the pinch ratio compares the
 * last positions with the current ones.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Tests.Scene;

/// <summary>Scripts set the battle camera's box, degree and zoom limits and gizmo switch, and read the frame's fingers and their gestures.</summary>
public sealed class BattleCameraScriptTests
{
    [Fact]
    public void A_script_sets_the_box_and_limits_and_reads_two_spreading_fingers_and_their_gestures()
    {
        using var host = TestHost.WithLua();
        var main = host.Engine.CreateObject("Main Camera");
        main.Tag = Camera.MAIN_TAG;
        main.AddComponent<Camera>();
        main.Node.Position = new Vector3(0, 10, -10);
        main.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(45, 0, 0));
        var camera = main.AddComponent<BattleCamera>();
        host.Frames();

        // The size is given as an engine vector and the centre as a plain table with x, y and z;
        // both forms must arrive. SetHeight matters for the pinch below, because the default
        // limits of 0 would hold the zoom at 0.
        TestHost.Run("""
            local cam = Engine.SceneObject.Find('Main Camera'):GetComponent('BattleCamera')
            cam.boundingBoxSize = Engine.Vector3.New(40, 0, 20)
            cam.boundingBoxCenter = { x = 1, y = 0, z = 2 }
            cam.minDegrees, cam.maxDegrees = -30, 200
            cam:SetHeight(-50, 50)
            cam.showGizmos = true
            cam.Use.ignoreStartedOverUI = false
            """);
        Assert.Equal((new Vector3(40, 0, 20), new Vector3(1, 0, 2)), (camera.boundingBoxSize, camera.boundingBoxCenter));
        // The 200 written to maxDegrees reads back as 180, while the other three limits lie in
        // range and stay as written.
        Assert.Equal((-30f, 180f, -50f, 50f), (camera.minDegrees, camera.maxDegrees, camera.minHeight, camera.maxHeight));
        Assert.True(camera.ShowGizmos);
        Assert.False(camera.Use.IgnoreStartedOverUI);

        // The fingers start 200 px apart and end 250 px apart around x = 400, which gives the
        // ratio 200 / 250 = 0.8 and no twist.
        host.Frames(1, d =>
        {
            d.SetTouch(0, new Vector2(300, 300), TouchPhase.Began);
            d.SetTouch(1, new Vector2(500, 300), TouchPhase.Began);
        });
        host.Frames(1, d =>
        {
            d.SetTouch(0, new Vector2(275, 300), TouchPhase.Moved);
            d.SetTouch(1, new Vector2(525, 300), TouchPhase.Moved);
        });

        var results = TestHost.Run("""
            local G = Engine.Gestures
            local fingers = G.fingers
            local filter = G.NewFilter(Engine.SceneObject.Find('Main Camera'))
            local centre = G.GetScreenCentre(filter:GetFingers())
            local cam = Engine.SceneObject.Find('Main Camera'):GetComponent('BattleCamera')
            local ok = pcall(function() cam.damping = 3 end)
            return #fingers, fingers[2].id, fingers[2].lastScreenPosition.x, centre.x, G.GetPinchRatio(fingers),
              G.GetTwistDegrees(fingers), G.DampenFactor(-1, 0.5), cam.movingHeight, ok
            """);

        Assert.Equal(2L, results[0]);
        // Lua counts from 1, so fingers[2] is the finger with id 1.
        Assert.Equal(1L, results[1]);
        Assert.Equal(500.0, (double)results[2]!, 3);
        Assert.Equal(400.0, (double)results[3]!, 3);
        Assert.Equal(0.8, (double)results[4]!, 4);
        Assert.Equal(0.0, (double)results[5]!, 4);
        // A negative damping gives the factor 1: the whole change applies at once.
        Assert.Equal(1.0, (double)results[6]!);
        Assert.Equal(8.0, (double)results[7]!, 3);
        Assert.False((bool)results[8]!, "the damping comes from the scene, not from scripts");
    }
}
