/*
 * Renders one scene twice, in a real window and in a headless engine host, and checks that the two
 * agree on where particles appear. The test writes the scene into a temporary content folder that
 * both runs load, so the file must exist before either starts. The window run yields a screenshot,
 * the headless run a list of quad centres and radii in screen pixels. Pixels at the centres must
 * be bright, and sampled pixels outside all the quads must be dark.
 */
using System.Numerics;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>A window draws particles exactly where the headless geometry puts them.</summary>
public sealed class ParticleWindowTests : IDisposable
{
    private const string SCENE = "Assets/Fx.scene.json";

    private readonly string _content = Directory.CreateTempSubdirectory("orvel-particle-content-").FullName;

    [WindowFact]
    public void A_burst_shows_bright_particles_where_the_headless_geometry_projects_them_and_nowhere_else()
    {
        var file = Path.Combine(_content, SCENE);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Zero speed, a lifetime of 100 and a fixed seed keep the twelve particles in place, so
        // the window's frame 5 can be compared with a single headless step.
        File.WriteAllText(file, """
            {"name": "Fx", "objects": [
              {"name": "Camera", "position": [0, 1, -10], "rotation": [5, 0, 0], "components": [
                {"type": "Camera", "fields": {"background": [0, 0, 0]}}]},
              {"name": "Burst", "components": [
                {"type": "ParticleSystem", "fields": {
                  "main": {"duration": 1, "looping": false, "startLifetime": 100, "startSpeed": 0, "startSize": 0.6,
                           "startColor": "#ffffff", "simulationSpace": "world", "maxParticles": 16, "seed": 7},
                  "emission": {"rateOverTime": 0, "bursts": [{"time": 0, "count": 12}]},
                  "shape": {"type": "sphere", "radius": 3.5}}},
                {"type": "ParticleSystemRenderer", "fields": {"pattern": "soft", "blend": "additive"}}]}]}
            """);

        var shot = WindowRun.Render(SCENE, frame: 5, Path.Combine(_content, "fx.png"), _content);
        var quads = HeadlessQuads();
        // Guards the checks below: with an empty list the loop over the centres would pass without
        // testing anything.
        Assert.Equal(12, quads.Count);

        foreach (var (centre, _) in quads)
        {
            // Blending is additive over black, so overlapping particles can only brighten a
            // centre.
            var pixel = shot.At(centre.X, centre.Y);
            Assert.True(pixel.R > 0.6f && pixel.G > 0.6f && pixel.B > 0.6f, $"no particle drawn at {centre}: {pixel}\n{shot.Log}");
        }

        // Away from every quad the screen stays the camera's black.
        var stray = 0;
        for (var y = 0; y < WindowRun.HEIGHT; y += 6)
        {
            for (var x = 0; x < WindowRun.WIDTH; x += 6)
            {
                // The radius reaches the quad's farthest corner; 3 more pixels leave room for edge
                // rounding.
                var outside = quads.All(q => Vector2.Distance(q.Centre, new Vector2(x, y)) > q.Radius + 3);
                var pixel = shot.At(x, y);
                if (outside && pixel.R + pixel.G + pixel.B > 0.1f)
                {
                    stray++;
                }
            }
        }

        Assert.True(stray == 0, $"{stray} lit pixels away from the particles");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>The same scene without a window: each quad's screen centre and the radius that covers it.</summary>
    private List<(Vector2 Centre, float Radius)> HeadlessQuads()
    {
        // The screen size must equal the window's, or the projected points would not match the
        // screenshot's pixels.
        using var test = new EngineTestHost(new EngineTestHostOptions { Assets = new ContentFolderAssets(_content), ScreenWidth = WindowRun.WIDTH, ScreenHeight = WindowRun.HEIGHT });
        var engine = test.Engine;
        DemoRunner.LoadScene(engine, SCENE);
        test.Step();
        var camera = Camera.FindMain(engine) ?? engine.Rendering().Cameras[0];
        var renderer = engine.Find("Burst")!.GetComponent<ParticleSystemRenderer>()!;
        var vertices = new ParticleVertex[ParticleGeometry.VertexCount(renderer)];
        var written = ParticleGeometry.Write(renderer, camera, vertices);
        var quads = new List<(Vector2, float)>();
        // Each quad takes four consecutive vertices, so twelve particles give 48 written vertices
        // and q runs 0, 4, … 44.
        for (var q = 0; q < written; q += 4)
        {
            var corners = vertices.AsSpan(q, 4).ToArray().Select(v => camera.WorldToScreenPoint(v.Position)).Select(s => new Vector2(s.X, s.Y)).ToArray();
            // Corners 0 and 2 are diagonally opposite, so their midpoint is the quad's centre.
            var centre = (corners[0] + corners[2]) / 2;
            quads.Add((centre, corners.Max(c => Vector2.Distance(c, centre))));
        }

        return quads;
    }
}
