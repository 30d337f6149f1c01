/*
 * Checks the camera's projection against geometry worked out by hand, so an error shared by the
 * projection and its inverse cannot hide. The first test places known points at the centre and
 * edges of the view, sends them to the screen and casts rays back through them, for both
 * projections and for viewports away from the centre. The second pins down the clip depth range.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Rendering;

public sealed class CameraProjectionTests
{
    public static TheoryData<CameraProjection, float, float, float, float> Views => new()
    {
        // projection, viewport x, y, width, height
        { CameraProjection.Perspective, 0, 0, 1, 1 },
        { CameraProjection.Perspective, 0.5f, 0.1f, 0.4f, 0.6f },
        { CameraProjection.Orthographic, 0, 0, 1, 1 },
        { CameraProjection.Orthographic, 0.2f, 0.55f, 0.3f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void In_an_off_centre_viewport_the_view_fills_its_pixel_rectangle_and_rays_pass_through_what_they_show(CameraProjection projection, float x, float y, float width, float height)
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var camera = test.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Projection = projection;
        camera.Viewport = new Rect(x, y, width, height);
        camera.Node.Position = new Vector3(1, 2, -8);
        camera.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var pixels = camera.PixelRect;
        // Perspective width and height grow with depth, so the edges are worked out at one fixed
        // depth; an orthographic view has the same edges at any depth.
        const float DEPTH = 6;

        // The view's edges, measured without the projection: the field of view or the orthographic size.
        var halfHeight = projection == CameraProjection.Orthographic ? camera.OrthographicSize : DEPTH * MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        // Uses the aspect of the viewport's pixels, not the screen's: 0.4 × 1280 by 0.6 × 720 is
        // 512 by 432, about 1.19 instead of 1.78.
        var halfWidth = halfHeight * pixels.Width / pixels.Height;
        (Vector3 Local, Vector2 Screen)[] marks =
        [
            (new(0, 0, DEPTH), pixels.Center),
            (new(0, halfHeight, DEPTH), new(pixels.Center.X, pixels.YMax)),
            (new(-halfWidth, -halfHeight, DEPTH), pixels.Min),
            (new(halfWidth / 2, 0, DEPTH), new(pixels.Center.X + (pixels.Width / 4), pixels.Center.Y)),
        ];

        foreach (var (local, expected) in marks)
        {
            var world = Vector3.Transform(local, camera.CameraToWorld);
            var screen = camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), expected) < 0.01f, $"{projection} in {camera.Viewport}: {local} lands at {screen}, not {expected}");
            // The screen point's z is the distance along the camera's forward axis in world units,
            // not a clip depth.
            Assert.Equal(DEPTH, screen.Z, 3);

            var ray = camera.ScreenPointToRay(expected);
            // Projects the point onto the ray to find the nearest place on it. This needs a
            // direction of unit length, and works wherever the ray's origin lies.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"the ray through {expected} misses {world}");
        }
    }

    [Theory]
    [InlineData(CameraProjection.Perspective)]
    [InlineData(CameraProjection.Orthographic)]
    public void The_near_and_far_planes_map_to_the_ends_of_clip_depth(CameraProjection projection)
    {
        using var test = new EngineTestHost();
        var camera = test.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Projection = projection;
        camera.NearClip = 0.5f;
        camera.FarClip = 40f;

        foreach (var (depth, expected) in new[] { (0.5f, -1f), (40f, 1f) })
        {
            // Clip depth is z after division by w, running from -1 at the near plane to 1 at the
            // far one. The small x and y offsets must not affect it.
            var clip = Vector4.Transform(new Vector4(0.1f, -0.1f, depth, 1), camera.ProjectionMatrix);
            Assert.Equal(expected, clip.Z / clip.W, 4);
        }
    }
}
