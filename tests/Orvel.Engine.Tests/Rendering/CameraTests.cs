/*
 * Checks that the camera's conversions between world, viewport and screen undo each other over
 * several poses, fixes the screen's origin and axes, and covers how the main camera is found. The
 * round trip starts from a viewport point and a depth, so the tested point is in view whatever the
 * pose, and then goes to the world, to the screen and back along a ray.
 */
using Orvel.Engine.Core;
using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Media;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Rendering;

public sealed class CameraTests
{
    public static TheoryData<CameraProjection, float, float, float, float, float, float> Poses => new()
    {
        // projection, position x y z, euler x y z
        { CameraProjection.Perspective, 0, 1, -10, 0, 0, 0 },
        { CameraProjection.Perspective, 3, 8, -4, 55, -30, 0 },
        { CameraProjection.Perspective, -2, 0.5f, 6, 10, 200, 15 },
        { CameraProjection.Orthographic, 0, 10, 0, 90, 0, 0 },
        { CameraProjection.Orthographic, 5, 2, -5, 20, 45, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_world_point_maps_to_a_screen_point_whose_ray_passes_through_it(CameraProjection projection, float x, float y, float z, float ex, float ey, float ez)
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var camera = test.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Projection = projection;
        camera.Node.Position = new Vector3(x, y, z);
        camera.Node.EulerAngles = new Vector3(ex, ey, ez);

        foreach (var depth in new[] { 2f, 7.5f, 40f })
        {
            // The centre and two points near opposite corners, where an error in scale, aspect or
            // a flipped axis shows most.
            foreach (var viewport in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.8f), new Vector2(0.95f, 0.05f) })
            {
                var world = camera.ViewportToWorldPoint(new Vector3(viewport, depth));
                var screen = camera.WorldToScreenPoint(world);
                Assert.Equal(depth, screen.Z, 3);
                // Viewport fractions scale by the screen size because the viewport is left at full
                // screen: (0.1, 0.8) lands at (128, 576).
                Assert.Equal(viewport.X * 1280, screen.X, 2);
                Assert.Equal(viewport.Y * 720, screen.Y, 2);

                var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
                var along = Vector3.Dot(world - ray.Origin, ray.Direction);
                // A ray pointing backwards would still pass through the point as a line, so the
                // sign needs its own check.
                Assert.True(along > 0, "the point lies in front of the ray's origin");
                // The tolerance grows with depth, as float error does: 0.002 at depth 2 and 0.04
                // at 40.
                Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * MathF.Max(1, depth), $"ray misses the point by {Vector3.Distance(ray.GetPoint(along), world)}");
                Assert.True(Vector3.Distance(camera.ScreenToWorldPoint(screen), world) < 1e-3f * MathF.Max(1, depth));
            }
        }
    }

    [Fact]
    public void Screen_space_is_pixels_from_the_bottom_left_with_the_camera_looking_along_plus_z()
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var camera = test.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Node.Position = new Vector3(0, 0, -10);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The point is 10 units in front of the camera at z = -10, which gives the third
        // component.
        Assert.Equal(new Vector3(500, 250, 10), centre);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 500, "+x is to the right");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 250, "+y is up");
        Assert.Equal(2f, camera.Aspect);

        // A camera drawing into half of the screen counts its viewport points inside that half.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // The right half spans x from 500 to 1000, so its centre is at 750, while the viewport
        // point stays at 0.5 because it is relative to that half.
        Assert.Equal(new Vector3(750, 250, 10), camera.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(Vector3.Zero));
    }

    [Fact]
    public void The_main_camera_is_the_live_one_marked_or_tagged_main()
    {
        using var test = new EngineTestHost();
        var other = test.Engine.CreateObject("Other").AddComponent<Camera>();
        // A camera that is neither tagged nor marked is not taken as a fallback, even when it is
        // the only one.
        Assert.Null(Camera.FindMain(test.Engine));
        var tagged = test.Engine.CreateObject("Main");
        tagged.Tag = Camera.MAIN_TAG;
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.FindMain(test.Engine));
        tagged.SetActive(false);
        // Deactivating the object is enough to rule its camera out, although the tag is still set.
        Assert.Null(Camera.FindMain(test.Engine));
        // The flag works without the tag. The tagged camera is still inactive here, so this one is
        // the only candidate.
        other.IsMain = true;
        Assert.Same(other, Camera.FindMain(test.Engine));
    }
}
