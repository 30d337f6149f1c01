/*
 * Compares the frame time of one lit scene with and without post-processing, drawn in a real
 * window. Both benchmarks run the same single engine frame; what differs is the scene their own
 * setup opened before them. That setup builds the engine, then the window, then the camera, lights
 * and quads, and finally runs a few frames before anything is timed. The cleanup takes the same
 * things down again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Client.Scene;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Raylib;
using Orvel.Engine.Rendering;
using Quor;

namespace Orvel.Benchmarks.Scene;

/// <summary>
/// One drawn frame of a lit scene (a wall under a main and a spot light, a character under a character light, a
/// dissolving body, published by a light setting) with every screen effect on — vignette, grain, chromatic
/// aberration, a blurred black-white flash, the noise filter and a screen mask — against the same scene with none.
/// Needs a display: run under xvfb-run. Report the ratio of the two frame times.
/// </summary>
public class ScreenEffectFrameBenchmarks
{
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;

    private GameEngine? _engine;
    private RaylibWindow? _window;
    private string _folder = "";

    /// <summary>
    /// Target ties this setup to one benchmark, so the two runs never share an engine or a window.
    /// </summary>
    [GlobalSetup(Target = nameof(NoScreenEffects))]
    public void SetupNone() => Open(withEffects: false);

    [GlobalSetup(Target = nameof(EveryScreenEffect))]
    public void SetupEvery() => Open(withEffects: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine is shut down while its window still exists, and the folder goes last because
        // the engine was given it for its paths.
        _engine!.Shutdown();
        _window!.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void NoScreenEffects() => _engine!.RunFrame(1 / 60f);

    [Benchmark]
    public void EveryScreenEffect() => _engine!.RunFrame(1 / 60f);

    private void Open(bool withEffects)
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-effects-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder) });
        EngineComposition.AddStandardModules(_engine);
        _engine.Device.SetScreenSize(WIDTH, HEIGHT);
        _engine.Time.TargetFrameRate = 0;
        // TryOpen gives null when no window can be had; throwing here stops the run before a frame
        // is timed without drawing.
        _window = RaylibWindow.TryOpen(_engine, new WindowOptions { Width = WIDTH, Height = HEIGHT, Resizable = false })
            ?? throw new InvalidOperationException("no display: run the screen effect benchmark under xvfb-run");

        var camera = _engine.CreateObject("Camera");
        camera.Tag = Camera.MAIN_TAG;
        camera.Node.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Background = new Color(0.4f, 0.4f, 0.4f);
        // This branch is the only difference between the two scenes. Anything added outside it is
        // paid for by both benchmarks and so shifts their ratio.
        if (withEffects)
        {
            camera.AddComponent<PostProcessingLayer>();
            var profile = camera.AddComponent<PostProcessingVolume>().Profile;
            profile.Add(new Vignette { Intensity = 0.5f });
            profile.Add(new Grain { Intensity = 0.3f });
            profile.Add(new ChromaticAberration { Intensity = 0.5f });
            profile.Add(new BlackWhiteFlash { Intensity = 1, BlurRadius = 0.3f });
            profile.Add(new NoiseFilter { noiseIntensity = 0.7f });
            profile.Add(new ScreenMask { Intensity = 0.8f });
        }

        var setting = _engine.CreateObject("Lighting").AddComponent<LightSetting>();
        setting.MainLight = AddLight(_engine, LightType.Directional, Vector3.Zero, new Color(1, 1, 1), 0.6f);
        // The spot light stands 3 units in front of the wall quad at (−3, 0, 0), on the camera's
        // side and well inside the range of 8 that AddLight sets.
        setting.SpotLight = AddLight(_engine, LightType.Spot, new Vector3(-3, 0, -3), new Color(1, 0.9f, 0.6f), 1.2f);
        setting.CharacterLight = AddLight(_engine, LightType.Directional, Vector3.Zero, new Color(1, 0.3f, 0.3f), 1);
        AddQuad(_engine, "Scene/Lit", new Vector3(-3, 0, 0), new Vector3(4, 4, 1));
        AddQuad(_engine, "Character/Lit", new Vector3(1.5f, 0, 0), new Vector3(2, 3, 1));
        // AddQuad returns the renderer, through which the Dissolve component reaches the same
        // object as the material it belongs with; 0.5 leaves the body halfway through its
        // dissolve.
        AddQuad(_engine, Dissolve.SHADER, new Vector3(4.5f, 0, 0), new Vector3(2, 3, 1)).SceneObject.AddComponent<Dissolve>().dissolveRate = 0.5f;
        // Ten frames run untimed, so work done only in the first frames stays out of the
        // measurement.
        for (var i = 0; i < 10; i++)
        {
            _engine.RunFrame(1 / 60f);
        }
    }

    private static Light AddLight(GameEngine engine, LightType type, Vector3 position, Color color, float intensity)
    {
        var light = engine.CreateObject("Light").AddComponent<Light>();
        (light.Type, light.Color, light.Intensity, light.Range, light.SpotAngle) = (type, color, intensity, 8, 40);
        light.Node.Position = position;
        return light;
    }

    /// <summary>
    /// The shader name also serves as the object's name. Each call makes its own mesh and material,
    /// so the quads share neither.
    /// </summary>
    private static MeshRenderer AddQuad(GameEngine engine, string shader, Vector3 position, Vector3 scale)
    {
        var quad = engine.CreateObject(shader);
        quad.Node.Position = position;
        quad.Node.LocalScale = scale;
        quad.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader);
        return renderer;
    }
}
