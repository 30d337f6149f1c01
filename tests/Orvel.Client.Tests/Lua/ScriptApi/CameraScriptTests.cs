/*
 * Drives one camera set-up from Lua and checks the outcome from both Lua and C#. The scene has a
 * main camera with a CameraBrain, a live camera named Wide, and a disabled one named Close that
 * rides a dolly on a straight track. One script retimes the blend, shakes the view and enables
 * Close with a higher priority; host frames then run the blend to its end, where the main camera
 * must have taken Close's position and field of view.
 */
using System.Numerics;
using Orvel.Engine.Cameras;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Tests.Lua.ScriptApi;

/// <summary>Scripts read the brain's live camera, change blends, set the cameras' members and emit shakes.</summary>
public sealed class CameraScriptTests
{
    [Fact]
    public void A_script_switches_cameras_changes_a_blend_moves_a_dolly_and_shakes_the_view()
    {
        using var host = TestHost.WithLua();
        var main = host.Engine.CreateObject("Main Camera");
        main.AddComponent<Camera>().IsMain = true;
        var brain = main.AddComponent<CameraBrain>();
        // Custom blends are keyed by direction. Only Wide to Close has an entry, so for Close to
        // Wide SetBlendTime returns false, adds nothing, and GetBlendTime gives nil.
        brain.CustomBlends.Add(new CameraBlendEntry("Wide", "Close", CameraBlendCurve.EaseIn, 1f));
        var wide = host.Engine.CreateObject("Wide").AddComponent<VirtualCamera>();
        wide.SceneObject.AddComponent<ImpulseListener>();
        var close = host.Engine.CreateObject("Close");
        // Close is assembled while inactive and its virtual camera is disabled, so Wide is the
        // live camera when the script begins.
        close.SetActive(false);
        close.AddComponent<VirtualCamera>().Enabled = false;
        var track = host.Engine.CreateObject("Track").AddComponent<CameraPath>();
        track.SetPoints([Vector3.Zero, new Vector3(8, 0, 0)]);
        close.AddComponent<CameraDolly>().Path = track;
        close.SetActive(true);
        host.Frames();

        var results = TestHost.Run("""
            local brain = Engine.SceneObject.Find('Main Camera'):GetComponent('CameraBrain')
            local live = brain.liveCamera.sceneObject.name
            local changed, missing = brain:SetBlendTime('Wide', 'Close', 0.25), brain:SetBlendTime('Close', 'Wide', 3)
            brain.defaultCurve = 'Linear'
            local wide = Engine.SceneObject.Find('Wide')
            wide:GetComponent('ImpulseListener').reactionDuration = 2
            Engine.SceneObject.New('Hit'):AddComponent('ImpulseSource'):Emit(2)
            local close = Engine.SceneObject.Find('Close')
            close:GetComponent('CameraDolly').pathPosition = 0.25
            local camera = close:GetComponent('VirtualCamera')
            camera.fieldOfView = 30
            camera.priority = 50
            camera.enabled = true
            return live, changed, missing, brain:GetBlendTime('Wide', 'Close'), brain:GetBlendTime('Close', 'Wide'),
              brain.defaultCurve, brain.liveCamera.sceneObject.name, wide:GetComponent('ImpulseListener').isShaking
            """);

        // Floats and doubles are both rounded to doubles, because the comparison is on boxed
        // objects, where a float never equals a double. The live camera already reads Close within
        // the same script, before another frame has run.
        Assert.Equal<object?>(["Wide", true, false, 0.25, null, "Linear", "Close", true], results.Select(r => r is float f ? Math.Round(f, 3) : r is double d ? Math.Round(d, 3) : r).ToArray());
        Assert.Equal(CameraBlendCurve.Linear, brain.DefaultCurve);
        host.Frames();
        Assert.Equal((true, 0.25f), (brain.IsBlending, brain.BlendSeconds));
        host.FramesUntil(() => !brain.IsBlending, "the blend to the close camera");
        // The dolly at 0.25 of a track from x = 0 to x = 8 stands at x = 2, and the main camera is
        // there once the blend is over.
        Assert.Equal(new Vector3(2, 0, 0), main.Node.Position);
        Assert.Equal(30f, main.GetComponent<Camera>()!.FieldOfView);

        var error = Assert.ThrowsAny<Exception>(() => TestHost.Run("Engine.SceneObject.Find('Main Camera'):GetComponent('CameraBrain').defaultCurve = 'Wobbly'"));
        Assert.Contains("not a blend curve", error.Message, StringComparison.Ordinal);
    }
}
