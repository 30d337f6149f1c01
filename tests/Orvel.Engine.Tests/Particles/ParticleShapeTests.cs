/*
 * Checks where particles are born and which way they fly for a set of emission shapes, and how
 * simulation space decides whether drawn particles follow a moved object. The shape test takes a
 * name, looks up its settings and its predicate in a table, runs one simulation step and traces
 * the particles back to their birth points. The space test reads positions from the written quads
 * instead, so it covers the geometry as well as the simulation. xUnit builds a new instance for
 * each test case, so a case starts with its own engine host and disposes it afterwards.
 */
using System.Numerics;
using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Particles;

public sealed class ParticleShapeTests : IDisposable
{
    private const float EPSILON = 1e-4f;

    private readonly EngineTestHost _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>Per shape: its settings, whether a start point lies in its volume, and whether a direction is the one it emits at that point.</summary>
    public static TheoryData<string> Shapes => [.. Cases.Keys];

    /// <summary>
    /// Only the key travels through the theory data; the test looks up the delegates by it. Angle
    /// is measured from the axis, so a 25 degree cone needs d.Z of at least cos 25° ≈ 0.906. Box
    /// sizes are full extents, so a size of 2 allows |x| up to 1, while an edge's radius is half
    /// its length. The turned box has a half diagonal of 0.1 × √3 ≈ 0.173, just inside the 0.18
    /// allowed, and its turn of -90° about x carries +z onto +y.
    /// </summary>
    private static readonly Dictionary<string, (Action<ParticleShape> SetUp, Func<Vector3, Vector3, bool> Holds)> Cases = new()
    {
        ["cone"] = (s => (s.Type, s.Angle, s.Radius) = (ParticleShapeType.Cone, 25, 0.5f),
            (p, d) => MathF.Abs(p.Z) < EPSILON && new Vector2(p.X, p.Y).Length() <= 0.5f + EPSILON && d.Z >= MathF.Cos(25 * MathF.PI / 180) - EPSILON),
        ["point cone"] = (s => (s.Type, s.Angle, s.Radius) = (ParticleShapeType.Cone, 40, 0),
            (p, d) => p.Length() < EPSILON && d.Z >= MathF.Cos(40 * MathF.PI / 180) - EPSILON),
        ["sphere"] = (s => (s.Type, s.Radius) = (ParticleShapeType.Sphere, 1.5f),
            (p, d) => p.Length() <= 1.5f + EPSILON && Outward(p, d)),
        ["hemisphere"] = (s => (s.Type, s.Radius) = (ParticleShapeType.Hemisphere, 1),
            (p, d) => p.Length() <= 1 + EPSILON && p.Z >= -EPSILON && d.Z >= -EPSILON && Outward(p, d)),
        ["box"] = (s => (s.Type, s.Size) = (ParticleShapeType.Box, new Vector3(2, 1, 0.5f)),
            (p, d) => MathF.Abs(p.X) <= 1 && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.25f && Vector3.Distance(d, Vector3.UnitZ) < EPSILON),
        ["quarter circle"] = (s => (s.Type, s.Radius, s.Arc) = (ParticleShapeType.Circle, 2, 90),
            (p, d) => MathF.Abs(p.Length() - 2) < EPSILON && MathF.Abs(p.Z) < EPSILON && p.X >= -EPSILON && p.Y >= -EPSILON && Outward(p, d)),
        ["edge"] = (s => (s.Type, s.Radius) = (ParticleShapeType.Edge, 0.5f),
            (p, d) => MathF.Abs(p.X) <= 0.5f + EPSILON && MathF.Abs(p.Y) < EPSILON && MathF.Abs(p.Z) < EPSILON && Vector3.Distance(d, Vector3.UnitY) < EPSILON),
        ["offset, turned box"] = (s => (s.Type, s.Size, s.Position, s.Rotation) = (ParticleShapeType.Box, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)),
            (p, d) => Vector3.Distance(p, new Vector3(0, 3, 0)) <= 0.18f && Vector3.Distance(d, Vector3.UnitY) < EPSILON),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_emits_from_within_its_volume_in_its_direction(string shape)
    {
        var (setUp, holds) = Cases[shape];
        var system = ParticleFixture.Create(_test.Engine, shape, s =>
        {
            ParticleFixture.StillBurst(s, 300);
            // The speed must not be zero: the direction is read back from the velocity, and
            // normalising a zero vector gives NaN, which fails the predicates.
            s.Main.StartSpeed = 1;
            s.Main.MaxParticles = 300;
            setUp(s.Shape);
        });

        // Born at the start of the first step, each has flown one step's length along its direction.
        system.Simulate(ParticleSystem.STEP);
        Assert.Equal(300, system.ParticleCount);
        var spread = new List<Vector3>();
        foreach (var p in system.Particles)
        {
            // Undoes the flight to recover the birth point. This holds because speed is constant
            // here; with gravity or a velocity curve, one subtraction would not be enough.
            var start = p.Position - (p.Velocity * ParticleSystem.STEP);
            Assert.True(holds(start, Vector3.Normalize(p.Velocity)), $"{shape}: start {start}, direction {p.Velocity}");
            spread.Add(start);
        }

        // Not all from one place (the point cone aside, which spreads its directions instead).
        var moved = shape == "point cone" ? system.Particles.ToArray().Select(p => p.Velocity).ToList() : spread;
        // Distance to the first entry is enough to show a spread: if the entries were the same,
        // the largest distance would be 0.
        Assert.True(moved.Max(v => Vector3.Distance(v, moved[0])) > 0.1f, $"{shape}: every particle the same");
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay_where_they_were_born()
    {
        var camera = _test.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        // Moves the node after creation but before the first step, so the burst is born around (1,
        // 0, 0), the origin that the expected positions are later measured from.
        ParticleSystemRenderer Make(ParticleSimulationSpace space)
        {
            var system = ParticleFixture.Create(_test.Engine, space.ToString(), s =>
            {
                ParticleFixture.StillBurst(s, 5);
                s.Main.SimulationSpace = space;
                s.Shape.Type = ParticleShapeType.Sphere;
            });
            system.Node.Position = new Vector3(1, 0, 0);
            return system.SceneObject.AddComponent<ParticleSystemRenderer>();
        }

        var local = Make(ParticleSimulationSpace.Local);
        var world = Make(ParticleSimulationSpace.World);
        // The burst is born in this step, so the positions to compare with can be read only after
        // it.
        _test.Step();
        var localBefore = Centres(local, camera);
        var worldBefore = Centres(world, camera);

        foreach (var renderer in new[] { local, world })
        {
            renderer.Node.Position += new Vector3(5, 0, 0);
            renderer.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        }

        _test.Step();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var localAfter = Centres(local, camera);
        var worldAfter = Centres(world, camera);
        for (var i = 0; i < 5; i++)
        {
            // A local particle keeps its offset from the object, which turns with it about the new
            // origin at 1 + 5 = 6. An offset of (1, 0, 0) turned by 0.5 rad becomes about (0.878,
            // 0, -0.479), so that particle ends at (6.878, 0, -0.479). Matching by index relies on
            // the quads being written in the same order both times.
            var expected = new Vector3(6, 0, 0) + Vector3.Transform(localBefore[i] - new Vector3(1, 0, 0), turn);
            Assert.True(Vector3.Distance(localAfter[i], expected) < 1e-3f, $"local particle {i} at {localAfter[i]}, not {expected}");
            Assert.True(Vector3.Distance(worldAfter[i], worldBefore[i]) < 1e-3f, $"world particle {i} moved from {worldBefore[i]} to {worldAfter[i]}");
        }
    }

    private static Vector3[] Centres(ParticleSystemRenderer renderer, Camera camera)
    {
        var vertices = new ParticleVertex[ParticleGeometry.VertexCount(renderer)];
        var written = ParticleGeometry.Write(renderer, camera, vertices);
        // Four vertices make one quad, and vertices 0 and 2 are opposite corners. Their midpoint
        // is the particle's centre whatever the quad's size or facing.
        return [.. Enumerable.Range(0, written / 4).Select(q => (vertices[q * 4].Position + vertices[(q * 4) + 2].Position) / 2)];
    }

    /// <summary>
    /// A point at the centre has no outward direction, and normalising it would give NaN, so it
    /// passes with any direction.
    /// </summary>
    private static bool Outward(Vector3 p, Vector3 d) => p.Length() < EPSILON || Vector3.Distance(Vector3.Normalize(p), d) < 1e-3f;
}
