/*
 * Compares the engine's full frame with a hand-written draw loop over the same particle quads.
 * Each benchmark has its own setup and cleanup, which BenchmarkDotNet picks by target, so the bare
 * path fills the quad array and texture while the engine path fills the engine and window; only
 * the temporary folder field serves both. Build makes the scene for both and runs it until the
 * particle count is steady. The bare loop then redraws one frozen snapshot, whereas the engine
 * simulates and draws anew each frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Particles;
using Orvel.Engine.Raylib;
using Orvel.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Benchmarks.Engine;

/// <summary>
/// One frame of 20,000 live particles, simulated and drawn by the engine, against a bare Raylib-cs loop drawing the
/// same 20,000 textured quads (taken once from the engine's geometry) with the same texture. Needs a display: run
/// under xvfb-run. Goal: the engine at 70% of the bare loop's frames per second or better, 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleDrawBenchmarks
{
    private const int WIDTH = 1280;
    private const int HEIGHT = 800;
    private const int PARTICLES = 20_000;

    /// <summary>Quads between checks that raylib's batch has room, as the window does.</summary>
    private const int QUADS_PER_ROOM_CHECK = 64;

    private GameEngine? _engine;
    private RaylibWindow? _window;
    private string _folder = "";
    private TextureStore? _textures;
    private Raylib_cs.Texture2D _texture;
    /// <summary>
    /// Four consecutive vertices per quad, written once in SetupBare and only read while measuring.
    /// </summary>
    private ParticleVertex[] _quads = [];

    /// <summary>
    /// Runs the scene without a window just long enough to copy its geometry into _quads, which
    /// outlives the engine shut down at the end of the using block. The raylib window opens before
    /// the texture is fetched, because uploading a texture needs a graphics context.
    /// </summary>
    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetupBare()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-particles-").FullName;
        using (var headless = Build(_folder))
        {
            var renderer = headless.Engine.Find("Fx")!.GetComponent<ParticleSystemRenderer>()!;
            _quads = new ParticleVertex[ParticleGeometry.VertexCount(renderer)];
            ParticleGeometry.Write(renderer, Camera.FindMain(headless.Engine)!, _quads);
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(WIDTH, HEIGHT, "bare");
        RL.SetTargetFPS(0);
        _textures = new TextureStore();
        _texture = _textures.Get(ParticlePatterns.Get(ParticlePattern.Soft)).Texture;
    }

    [GlobalCleanup(Target = nameof(BareRaylibFrame))]
    public void CleanupBare()
    {
        // Textures go before the window, since closing it destroys the graphics context they
        // belong to.
        _textures!.Dispose();
        RL.CloseWindow();
        Directory.Delete(_folder, recursive: true);
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-particles-").FullName;
        var scene = Build(_folder, withWindow: true);
        _engine = scene.Engine;
        _window = scene.Window;
    }

    [GlobalCleanup(Target = nameof(EngineFrame))]
    public void CleanupEngine()
    {
        _engine!.Shutdown();
        _window!.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(new Camera3D(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Set again because Begin falls back to the default texture when it switches the draw
        // mode, which would leave the quads untextured.
        Rlgl.SetTexture(_texture.Id);
        for (var v = 0; v < _quads.Length; v += 4)
        {
            // The limit is counted in vertices: 64 quads are 256 vertices, so the check runs at v
            // = 0, 256, 512 and so on, and a full batch is flushed between quads, not inside one.
            if (v % (QUADS_PER_ROOM_CHECK * 4) == 0)
            {
                Rlgl.CheckRenderBatchLimit(QUADS_PER_ROOM_CHECK * 4);
            }

            Rlgl.Color4ub(255, 255, 255, 255);
            for (var c = v; c < v + 4; c++)
            {
                Rlgl.TexCoord2f(_quads[c].Uv.X, 1 - _quads[c].Uv.Y);
                // Z is negated to match a camera at z = 10 here against z = -10 in Build. The
                // mirroring reverses the winding of each quad, which is why culling is off during
                // the loop.
                Rlgl.Vertex3f(_quads[c].Position.X, _quads[c].Position.Y, -_quads[c].Position.Z);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _engine!.RunFrame(1 / 60f);

    /// <summary>A camera and one system at its steady 20,000 particles (10,000 a second living 2 s each).</summary>
    private static Scene Build(string folder, bool withWindow = false)
    {
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(folder, folder) });
        EngineComposition.AddStandardModules(engine);
        engine.Device.SetScreenSize(WIDTH, HEIGHT);
        engine.Time.TargetFrameRate = 0;
        var window = withWindow
            ? RaylibWindow.TryOpen(engine, new WindowOptions { Width = WIDTH, Height = HEIGHT, Resizable = false }) ?? throw new InvalidOperationException("no display: run the particle benchmark under xvfb-run")
            : null;

        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.SceneObject.Tag = Camera.MAIN_TAG;
        camera.Node.Position = new Vector3(0, 0, -10);
        camera.Background = Orvel.Engine.Core.Color.Black;

        var fx = engine.CreateObject("Fx");
        // Kept inactive until every setting and the renderer are in place, so the system does not
        // run half configured.
        fx.SetActive(false);
        var system = fx.AddComponent<ParticleSystem>();
        system.Main.MaxParticles = PARTICLES;
        system.Main.StartLifetime = 2;
        system.Main.StartSpeed = new ParticleRange(0.1f, 0.4f);
        system.Main.StartSize = 0.15f;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Emission.RateOverTime = PARTICLES / 2f;
        system.Shape.Type = ParticleShapeType.Sphere;
        system.Shape.Radius = 4;
        system.ColorOverLifetime = [new(0, Orvel.Engine.Core.Color.White), new(1, new Orvel.Engine.Core.Color(1, 1, 1, 0.5f))];
        fx.AddComponent<ParticleSystemRenderer>().Pattern = ParticlePattern.Soft;
        fx.SetActive(true);
        // 150 frames of 1/60 s simulate 2.5 s, longer than the 2 s lifetime, so births and deaths
        // balance at 10,000 × 2 = 20,000 particles.
        for (var i = 0; i < 150; i++)
        {
            engine.RunFrame(1 / 60f);
        }

        // Allows for rounding at the edges of emission and lifetime: 19,990 particles pass, while
        // 19,989 stop the run before it measures a lighter scene.
        if (system.ParticleCount < PARTICLES - 10)
        {
            throw new InvalidOperationException($"the benchmark scene holds {system.ParticleCount} particles, not {PARTICLES}");
        }

        return new Scene(engine, window);
    }

    private sealed record Scene(GameEngine Engine, RaylibWindow? Window) : IDisposable
    {
        /// <summary>
        /// Shuts down the engine alone; CleanupEngine disposes the window separately, after the
        /// engine.
        /// </summary>
        public void Dispose() => Engine.Shutdown();
    }
}
