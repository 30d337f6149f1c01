using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel.Client.Scene;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Gestures;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Benchmarks.Scene;

/// <summary>
/// One frame of the battle camera under two fingers that slide, turn and spread at once (pan with damping, orbit,
/// zoom, all within limits), against reading the same fingers alone. Report the ratio of the two and the bytes
/// per frame (0 for both).
/// </summary>
[MemoryDiagnoser]
public class BattleCameraBenchmarks
{
    private readonly Touch[] _touches = new Touch[2];
    private GameEngine? _engine;
    private GestureSystem? _gestures;
    private BattleCamera? _camera;
    private string _folder = "";
    private float _turn;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-battle-camera-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder) });
        EngineComposition.AddStandardModules(_engine);
        _engine.Device.SetScreenSize(1280, 720);
        var main = _engine.CreateObject("Main Camera");
        main.Tag = Camera.MAIN_TAG;
        main.AddComponent<Camera>();
        main.Node.Position = new Vector3(0, 10, -10);
        main.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(45, 0, 0));
        _camera = main.AddComponent<BattleCamera>();
        (_camera.damping, _camera.inertia, _camera.boundingBoxSize) = (10, 0.5f, new Vector3(1000, 0, 1000));
        _camera.minDegrees = -180;
        _camera.maxDegrees = 180;
        _camera.SetHeight(-1e6f, 1e6f);
        _engine.RunFrame(1 / 60f);
        _gestures = _engine.Gestures();
        _touches[0] = new Touch(0, new Vector2(540, 360), Vector2.Zero, TouchPhase.Began);
        _touches[1] = new Touch(1, new Vector2(740, 360), Vector2.Zero, TouchPhase.Began);
        _engine.Device.SetTouches(_touches);
        _gestures.Run(_engine);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine!.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int FingersAlone()
    {
        MoveFingers();
        return _camera!.Use.Collect().Count;
    }

    [Benchmark]
    public Vector3 BattleCameraFrame()
    {
        MoveFingers();
        var fingers = _camera!.Use.Collect();
        _camera.UpdateMove(fingers);
        _camera.UpdateRotate(fingers);
        _camera.UpdateZoom(fingers);
        return _camera.Node.Position;
    }

    /// <summary>Both fingers circle the screen centre, breathing in and out, while the pair drifts sideways and back.</summary>
    private void MoveFingers()
    {
        _turn += 0.01f;
        var centre = new Vector2(640 + (20 * MathF.Sin(_turn * 3)), 360);
        var offset = (100 + (10 * MathF.Sin(_turn * 5))) * new Vector2(MathF.Cos(_turn), MathF.Sin(_turn));
        _touches[0] = _touches[0] with { Position = centre - offset, Phase = TouchPhase.Moved };
        _touches[1] = _touches[1] with { Position = centre + offset, Phase = TouchPhase.Moved };
        _engine!.Device.SetTouches(_touches);
        _gestures!.Run(_engine);
    }
}
