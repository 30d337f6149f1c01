/*
 * Checks three components that build or change what is drawn: Display3D turns a picture and its
 * depth picture into a mesh fitted to a camera's view, BezierLineRenderer samples a cubic curve
 * into line renderers, and Dissolve passes its rate to a material. The reliefs and DrawLine are
 * called directly and give their result at once. The authored curve and the dissolve rate work
 * through the component's start and frames, so those tests step the host first.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Engine;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Tests.Scene;

public sealed class RenderingComponentTests
{
    /// <summary>
    /// Per axis the count is round(size × subdivision) + 1, with 2 as the floor. 2048 × 0.05 =
    /// 102.4 gives 103 columns, while 30 × 0.01 = 0.3 rounds to 0, gives 1 and is raised to 2,
    /// since a single column could hold no triangle.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 0.01f, 11, 6)]
    [InlineData(30, 20, 0.01f, 2, 2)]
    [InlineData(250, 350, 0.01f, 3, 5)]
    [InlineData(2048, 1024, 0.05f, 103, 52)]
    public void The_grid_has_the_rounded_subdivided_size_plus_one_with_halves_to_even_and_at_least_two(int width, int height, float subdivision, int columns, int rows)
    {
        // 250 × 0.01 = 2.5 rounds to 2, 350 × 0.01 = 3.5 rounds to 4.
        Assert.Equal((columns, rows), Display3D.GridSize(subdivision, width, height));
    }

    /// <summary>
    /// The default subdivision gives 11 × 6 = 66 vertices and 10 × 5 cells of two triangles each,
    /// so 100 triangles and 300 indices.
    /// </summary>
    [Fact]
    public void A_relief_of_a_1024_by_512_picture_has_66_vertices_and_100_clockwise_triangles_with_white_near_and_black_far()
    {
        using var run = new ClientTestHost();
        var (relief, camera) = Relief(run.Engine, 1024, 512);
        relief.GeneratePerspectiveMesh();

        var mesh = relief.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal("Relief Mesh", mesh.Name);
        Assert.Equal(66, mesh.VertexCount);
        Assert.Equal(300, mesh.Indices.Length);
        // Generating the mesh also sets the camera's aspect to the picture's, 1024 / 512. The
        // viewport checks below rest on that.
        Assert.Equal(2f, camera.Aspect);

        // The depth picture is white on its left half and black on its right: the left column is near, the right far.
        Assert.Equal(relief.NearDistance, camera.WorldToViewportPoint(mesh.Vertices[0]).Z, 3);
        // Vertices run row by row from the top left, so with 11 columns index 10 is the top right
        // corner and index 65 the bottom right.
        Assert.Equal(relief.FarDistance, camera.WorldToViewportPoint(mesh.Vertices[10]).Z, 2);
        Assert.Equal(new Vector2(0, 1), mesh.Uv[0]);
        Assert.Equal(new Vector2(1, 0), mesh.Uv[65]);
        // Viewport x and y run from 0 to 1 with y upwards, and z is the distance from the camera:
        // the first vertex sits exactly in the view's top left corner at the near distance.
        Assert.Equal(new Vector3(0, 1, relief.NearDistance), camera.WorldToViewportPoint(mesh.Vertices[0]), new Vector3Comparer(1e-3f));

        // Every triangle winds clockwise as the camera sees it, so its normal faces the camera.
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), camera.Node.Forward) < 0, $"triangle {t / 3} faces away");
        }

        var material = relief.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The relief had no material, so generating made one with the display shader, queue 3000
        // and both textures.
        Assert.Equal((Display3D.SHADER, 3000), (material.ShaderName, material.RenderQueue));
        Assert.Same(relief.Texture, material.MainTexture);
        Assert.Same(relief.DepthTexture, material.GetTexture(Display3D.DEPTH_TEXTURE));

        // A material that already uses the shader is kept.
        var own = new Material(Display3D.SHADER);
        relief.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = own;
        relief.GeneratePerspectiveMesh();
        Assert.Same(own, relief.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_tiny_picture_still_gets_one_quad_and_a_relief_without_camera_warns_and_builds_nothing()
    {
        using var run = new ClientTestHost();
        var (relief, _) = Relief(run.Engine, 20, 10);
        relief.GeneratePerspectiveMesh();
        var mesh = relief.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(4, mesh.VertexCount);
        // In a 2 × 2 grid, 0 and 1 are the top corners and 2 and 3 the bottom ones. Both triangles
        // share the diagonal 0–3 and wind the same way.
        Assert.Equal([0, 1, 3, 0, 3, 2], mesh.Indices);

        var bare = run.Engine.CreateObject("Bare").AddComponent<Display3D>();
        bare.GeneratePerspectiveMesh();
        // The camera is checked before anything is added, so the failed call leaves the object
        // without a MeshFilter. On the working relief the call itself supplies it.
        Assert.Null(bare.SceneObject.GetComponent<MeshFilter>());
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("needs a perspective camera", StringComparison.Ordinal));
    }

    [Fact]
    public void DrawLine_with_four_points_shows_t_0_to_three_quarters_on_every_line_and_a_short_path_shows_none()
    {
        using var run = new ClientTestHost();
        var curve = run.Engine.CreateObject("Curve").AddComponent<BezierLineRenderer>();
        var lines = new[] { run.Engine.CreateObject("A").AddComponent<LineRenderer>(), run.Engine.CreateObject("B").AddComponent<LineRenderer>() };
        // The empty slot in the middle must be skipped without cutting off the line after it.
        curve.lineRenderers = [lines[0], null, lines[1]];
        Vector3[] path = [new(0, 0, 0), new(0, 4, 0), new(4, 4, 0), new(4, 0, 0)];

        curve.DrawLine(path, 4);

        // Point i is taken at t = i / count, so four points use 0, 0.25, 0.5 and 0.75 and the
        // curve's end is not drawn. At t = 0.25 the weights are 0.421875, 0.421875, 0.140625 and
        // 0.015625: x = 4 × 0.15625 = 0.625 and y = 4 × 0.5625 = 2.25.
        Vector3[] expected = [new(0, 0, 0), new(0.625f, 2.25f, 0), new(2, 3, 0), new(3.375f, 2.25f, 0)];
        foreach (var line in lines)
        {
            Assert.Equal(expected, line.Positions, new Vector3Comparer(1e-5f));
        }

        // DrawLine keeps its path, so the curve can be asked for points afterwards, including the
        // end at t = 1 that the lines leave out.
        Assert.Equal(new Vector3(4, 0, 0), curve.GetBezierPoint(1));

        // A path of two points empties the lines instead of leaving the old curve on screen, and
        // it replaces the kept path, so asking for a point now throws.
        curve.DrawLine([new(0, 0, 0), new(1, 1, 1)], 4);
        Assert.All(lines, line => Assert.Equal(0, line.PositionCount));
        Assert.Throws<InvalidOperationException>(() => curve.GetBezierPoint(0.5f));
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("four control points", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing here calls DrawLine: the fields read from the scene text, with the line renderer
    /// found through its id, are enough for the component to draw when it starts.
    /// </summary>
    [Fact]
    public void A_curve_authored_with_a_path_and_a_count_draws_itself_once_at_start()
    {
        using var run = new ClientTestHost();
        run.Engine.LoadScene(SceneContent.ReadScene(run.Engine, """
            { "name": "Curves", "objects": [
              { "id": "line", "name": "Line", "components": [ { "type": "LineRenderer" } ] },
              { "name": "Curve", "components": [ { "type": "BezierLineRenderer", "fields": {
                "path": [[0, 0, 0], [1, 0, 0], [0, 1, 0], [1, 1, 1]], "count": 8, "lineRenderers": [{ "ref": "line" }] } } ] } ] }
            """, "curves.scene.json"));
        run.Host.Step();

        var line = run.Engine.Find("Line")!.GetComponent<LineRenderer>()!;
        Assert.Equal(8, line.PositionCount);
        // Index 4 of 8 is t = 0.5, with weights 1/8, 3/8, 3/8, 1/8: x and y are 3/8 + 1/8 = 0.5
        // and z is 1/8.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.125f), line.GetPosition(4), new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void The_dissolve_rate_is_sent_only_when_it_changes_and_only_to_the_dissolve_shader()
    {
        using var run = new ClientTestHost();
        var shared = new Material(Dissolve.SHADER);
        var dissolve = Dissolving(run.Engine, "Dying", shared);
        var other = Dissolving(run.Engine, "Other", new Material("Standard"));
        run.Host.Step();
        // Read after the first step, when the renderer already holds its own copy; a reference
        // taken from the variable above would be the shared material.
        var material = dissolve.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(shared, material);
        Assert.False(material.HasValue(Dissolve.DISSOLVE_RATE), "a rate of 0 is not sent until it has been something else");

        dissolve.dissolveRate = 0.5f;
        other.dissolveRate = 0.5f;
        run.Host.Step();
        Assert.Equal(0.5f, material.GetFloat(Dissolve.DISSOLVE_RATE));
        Assert.False(shared.HasValue(Dissolve.DISSOLVE_RATE), "the renderer's own copy changes, the shared material stays");
        Assert.False(other.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.HasValue(Dissolve.DISSOLVE_RATE));

        // Unchanged, the rate is not written again: a value set by someone else stays.
        material.SetFloat(Dissolve.DISSOLVE_RATE, 0.9f);
        run.Host.Step();
        Assert.Equal(0.9f, material.GetFloat(Dissolve.DISSOLVE_RATE));

        // Going back to 0 is a change from the last sent 0.5, so this time the 0 is written, over
        // the foreign 0.9.
        dissolve.dissolveRate = 0;
        run.Host.Step();
        Assert.Equal(0f, material.GetFloat(Dissolve.DISSOLVE_RATE));
    }

    /// <summary>
    /// The quad and the material are in place before Dissolve is added, so the component finds a
    /// renderer to work on.
    /// </summary>
    private static Dissolve Dissolving(GameEngine engine, string name, Material material)
    {
        var body = engine.CreateObject(name);
        body.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        body.AddComponent<MeshRenderer>().SharedMaterial = material;
        return body.AddComponent<Dissolve>();
    }

    /// <summary>
    /// Sets up a relief between distances 2 and 50. The camera is moved and turned so that a mesh
    /// built in the wrong space misses the viewport checks, and the depth picture's hard edge at
    /// half its width gives both extremes in a single row.
    /// </summary>
    private static (Display3D Relief, Camera Camera) Relief(GameEngine engine, int width, int height)
    {
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 40;
        camera.Node.Position = new Vector3(0, 1, -10);
        camera.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0);
        var depth = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                depth.SetPixel(x, y, x < width / 2 ? Color.White : Color.Black);
            }
        }

        var relief = engine.CreateObject("Relief").AddComponent<Display3D>();
        (relief.PerspectiveCamera, relief.Texture, relief.DepthTexture) = (camera, new Texture2D(width, height), depth);
        (relief.NearDistance, relief.FarDistance) = (2, 50);
        return (relief, camera);
    }
}
