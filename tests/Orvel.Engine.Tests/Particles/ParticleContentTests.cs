/*
 * Checks particle effects from their JSON settings to the quads drawn for them. The content tests
 * read templates and compare the resulting components, or the error a bad value gives. The
 * geometry tests build a system with the particle fixture, simulate it to a known time and measure
 * the four vertices written for its single particle. No pixels are drawn: positions and texture
 * coordinates are checked as numbers.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Particles;

public sealed class ParticleContentTests : IDisposable
{
    /// <summary>
    /// Uses the different ways a value can be written: a range as one number or as min and max, a
    /// colour as hex or as an array. The trailing commas are part of the test, since the reader has
    /// to accept them.
    /// </summary>
    private const string EFFECT = """
        {
          "root": {
            "name": "Spark",
            "components": [
              { "type": "ParticleSystem", "fields": {
                "main": {
                  "duration": 1.0, "looping": false, "startDelay": 0.25,
                  "startLifetime": { "min": 0.3, "max": 0.6 },
                  "startSpeed": 4, "startSize": { "min": 0.1, "max": 0.3 },
                  "startRotation": { "min": 0, "max": 360 },
                  "startColor": { "min": "#ffd27a", "max": "#ff7a2a" },
                  "gravity": 0.5,
                  "simulationSpace": "world",
                  "maxParticles": 500, "playOnAwake": true, "seed": 0,
                },
                "emission": { "rateOverTime": 40, "bursts": [ { "time": 0, "count": 30 }, { "time": 0.2, "count": { "min": 5, "max": 10 } } ] },
                "shape": { "type": "hemisphere", "angle": 25, "radius": 0.1, "size": [1, 1, 1], "arc": 360,
                           "position": [0, 1, 0], "rotation": [90, 0, 0] },
                "colorOverLifetime": [ { "t": 0, "color": "#ffffffff" }, { "t": 1, "color": "#ffffff00" } ],
                "sizeOverLifetime":  [ { "t": 0, "value": 1 }, { "t": 1, "value": 0 } ],
                "velocityOverLifetime": [0, 1, 0],
              } },
              { "type": "ParticleSystemRenderer", "fields": {
                "renderMode": "stretched", "lengthScale": 3, "pattern": "spark", "sheet": [4, 2], "blend": "additive", "sortingOrder": 7,
              } },
            ],
            "children": [ { "name": "Glow", "components": [ { "type": "ParticleSystem", "fields": { "main": { "startColor": [1, 0, 0] } } } ] } ],
          }
        }
        """;

    private readonly EngineTestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void An_effect_template_reads_every_particle_setting_and_each_copy_owns_its_settings()
    {
        // The template is read once and instantiated twice, so settings shared between copies
        // would show up in the checks on the second.
        var template = SceneContent.ReadTemplate(_test.Engine, EFFECT, "spark.template.json");
        var first = _test.Engine.Instantiate(template);
        var second = _test.Engine.Instantiate(template);
        var system = first.GetComponent<ParticleSystem>()!;
        var main = system.Main;

        Assert.Equal((1f, false, 0.25f), (main.Duration, main.Looping, main.StartDelay));
        Assert.Equal(new ParticleRange(0.3f, 0.6f), main.StartLifetime);
        // A plain number becomes a range made from that one value.
        Assert.Equal(new ParticleRange(4), main.StartSpeed);
        Assert.Equal(new ParticleRange(0, 360), main.StartRotation);
        // The expected colours come from the same hex strings as the template, which avoids
        // rounding differences between the two sides.
        Assert.True(Color.TryParse("#ffd27a", out var low));
        Assert.True(Color.TryParse("#ff7a2a", out var high));
        Assert.Equal(new ParticleColorRange(low, high), main.StartColor);
        Assert.Equal((0.5f, ParticleSimulationSpace.World, 500, true, 0u), (main.Gravity, main.SimulationSpace, main.MaxParticles, main.PlayOnAwake, main.Seed));
        Assert.Equal(40, system.Emission.RateOverTime);
        Assert.Equal([(0f, new ParticleRange(30)), (0.2f, new ParticleRange(5, 10))], system.Emission.Bursts.Select(b => (b.Time, b.Count)));
        Assert.Equal((ParticleShapeType.Hemisphere, 0.1f, new Vector3(0, 1, 0)), (system.Shape.Type, system.Shape.Radius, system.Shape.Position));
        // The last two hex digits are alpha, so #ffffff00 is white with alpha 0.
        Assert.Equal(0, system.ColorOverLifetime![1].Color.A);
        Assert.Equal(0, system.SizeOverLifetime![1].Value);
        Assert.Equal(Vector3.UnitY, system.VelocityOverLifetime);
        // Three numbers are red, green and blue; with alpha left out the colour is opaque and
        // equals Color.Red.
        Assert.Equal(new ParticleColorRange(Color.Red), first.Node.Find("Glow")!.Owner.GetComponent<ParticleSystem>()!.Main.StartColor);

        var renderer = first.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal((ParticleRenderMode.Stretched, 3f, ParticlePattern.Spark, (4, 2), ParticleBlend.Additive, 7),
            (renderer.RenderMode, renderer.LengthScale, renderer.Pattern, renderer.Sheet, renderer.Blend, renderer.SortingOrder));
        // The same instance is expected and not merely an equal one, so a pattern's texture is
        // shared.
        Assert.Same(ParticlePatterns.Get(ParticlePattern.Spark), renderer.DrawnTexture);

        // Changes a plain value and a list on the first copy. The list matters more: a shallow
        // copy would keep the duration apart but empty the bursts of both.
        main.Duration = 9;
        system.Emission.Bursts.Clear();
        var other = second.GetComponent<ParticleSystem>()!;
        Assert.Equal(1, other.Main.Duration);
        Assert.Equal(2, other.Emission.Bursts.Count);

        // Seed 0 derives one from the name, so two copies of a template play alike.
        _test.StepFrames(30);
        // The Glow children are compared because the first root's settings were changed above.
        // Arrays are taken so that particles are compared by value, and the check for content
        // keeps two empty systems from passing as alike.
        var glows = new[] { first, second }.Select(o => o.Node.Find("Glow")!.Owner.GetComponent<ParticleSystem>()!.Particles.ToArray()).ToArray();
        Assert.NotEmpty(glows[0]);
        Assert.Equal(glows[0], glows[1]);
    }

    /// <summary>
    /// One case each for a value of the wrong type, a range with half of it missing and a colour
    /// that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("\"startSpeed\": \"fast\"", "a range is a number")]
    [InlineData("\"startSpeed\": { \"min\": 1 }", "\"max\" is missing")]
    [InlineData("\"startColor\": { \"min\": \"#ff0000\", \"max\": \"teal-ish\" }", "not a colour")]
    public void A_bad_range_is_a_content_error_that_names_the_problem(string field, string message)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay as
        // JSON.
        var json = $$"""{ "root": { "name": "Bad", "components": [ { "type": "ParticleSystem", "fields": { "main": { {{field}} } } } ] } }""";
        // Reading the template is enough to throw; nothing has to be instantiated. The message
        // must also name the file.
        var error = Assert.Throws<ContentException>(() => SceneContent.ReadTemplate(_test.Engine, json, "bad.template.json"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("bad.template.json", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The switch in the test below handles Horizontal in its default branch, so a mode added here
    /// needs a case of its own there.
    /// </summary>
    public static TheoryData<ParticleRenderMode> Modes => [ParticleRenderMode.Billboard, ParticleRenderMode.Stretched, ParticleRenderMode.Horizontal];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_render_mode_lays_its_quad_as_documented(ParticleRenderMode mode)
    {
        var camera = _test.Engine.CreateObject("Camera").AddComponent<Camera>();
        // Placed off every axis, so a quad that ignored the camera's direction would fail the
        // billboard checks.
        camera.Node.Position = new Vector3(2, 3, -10);
        camera.Node.LookAt(Vector3.Zero);
        var system = ParticleFixture.Create(_test.Engine, "Quad", s =>
        {
            // Must come first: it sets the speed to 0, which the line for the start speed below
            // then replaces. Zero radius and angle send the particle from one point in one known
            // direction.
            ParticleFixture.StillBurst(s, 1);
            s.Main.StartSize = 0.5f;
            s.Main.StartRotation = 30;
            s.Main.StartSpeed = 2;
            s.Shape.Radius = 0;
            s.Shape.Angle = 0;
        });
        var renderer = system.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.RenderMode = mode;
        renderer.LengthScale = 5;
        system.Simulate(0.5f);

        var quad = new ParticleVertex[4];
        // One particle gives four vertices, which run around the quad in order from a to d.
        Assert.Equal(4, ParticleGeometry.Write(renderer, camera, quad));
        var p = system.Particles[0].Position;
        var (a, b, c, d) = (quad[0].Position, quad[1].Position, quad[2].Position, quad[3].Position);
        // The cross product of two neighbouring edges is at right angles to the quad.
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - b));
        switch (mode)
        {
            case ParticleRenderMode.Billboard:
                // The middle of the diagonal from a to c is the quad's centre, which must lie on
                // the particle.
                Assert.True(Vector3.Distance((a + c) / 2, p) < 1e-4f);
                Assert.Equal(0.5f, Vector3.Distance(a, b), 4);
                // The absolute value accepts a quad that faces along the view or against it.
                Assert.Equal(1, MathF.Abs(Vector3.Dot(normal, camera.Node.Forward)), 4);
                // The dot product of two unit vectors is the cosine of their angle, so this gets
                // back the start rotation of 30 degrees between the quad's edge and the camera's
                // right. It does not tell which way the quad turned.
                Assert.Equal(30, MathF.Acos(Vector3.Dot(Vector3.Normalize(c - b), camera.Node.Right)) * 180 / MathF.PI, 1);
                break;
            case ParticleRenderMode.Stretched:
                // The particle flies along +z at 2: size + speed × lengthScale × 0.1 = 1.5 long, its head a half size ahead.
                Assert.Equal(1.5f, Vector3.Distance(a, b), 4);
                // Stretching changes the length alone; the width remains the start size.
                Assert.Equal(0.5f, Vector3.Distance(b, c), 4);
                Assert.True(Vector3.Distance((a + d) / 2, p + new Vector3(0, 0, 0.25f)) < 1e-4f);
                break;
            default:
                // The quad lies flat at the particle's height. The camera's tilt and the 30 degree
                // rotation must not lift a corner.
                Assert.All(quad, v => Assert.Equal(p.Y, v.Position.Y, 5));
                Assert.Equal(0.5f, Vector3.Distance(a, b), 4);
                break;
        }
    }

    [Fact]
    public void A_sheet_shows_its_frames_in_reading_order_over_each_particles_life()
    {
        var camera = _test.Engine.CreateObject("Camera").AddComponent<Camera>();
        var system = ParticleFixture.Create(_test.Engine, "Sheet", s =>
        {
            ParticleFixture.StillBurst(s, 1);
            // Replaces the burst's lifetime of 100, so that the simulated time equals the share of
            // life passed.
            s.Main.StartLifetime = 1;
        });
        var renderer = system.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.Sheet = (2, 2);
        var quad = new ParticleVertex[4];
        // Four frames share one second, 0.25 each, so the times fall in frames 0 to 3. V grows
        // upwards: the top row starts at v 0.5 and is shown first, left to right, then the bottom
        // row at 0.
        foreach (var (at, u, v) in new[] { (0.1f, 0f, 0.5f), (0.3f, 0.5f, 0.5f), (0.6f, 0f, 0f), (0.9f, 0.5f, 0f) })
        {
            // Each call counts from the start of the system, not from the call before; added up,
            // 0.1 + 0.3 + 0.6 would already end the particle's life at the third step.
            system.Simulate(at);
            ParticleGeometry.Write(renderer, camera, quad);
            // Vertex 1 has the frame's lowest u and v and vertex 3 its highest, half a texture
            // further on each axis in a sheet of 2 by 2.
            Assert.Equal(new Vector2(u, v), quad[1].Uv);
            Assert.Equal(new Vector2(u + 0.5f, v + 0.5f), quad[3].Uv);
        }
    }
}
